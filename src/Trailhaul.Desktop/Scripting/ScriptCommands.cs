using System.Numerics;
using Trailhaul.Platform.Input;

namespace Trailhaul.Desktop.Scripting;

/// <summary>One checked line of a script. <see cref="Line"/> is 1-based; <see cref="Source"/> is the line as written, trimmed.</summary>
public abstract record ScriptCommand
{
    public int Line { get; init; }

    public string Source { get; init; } = "";
}

/// <summary>Frames of 1/60 s until this much real time has passed.</summary>
public sealed record WaitCommand(double Seconds) : ScriptCommand;

public sealed record FramesCommand(int Count) : ScriptCommand;

/// <summary>A button by object name, or by the operation it is wired to.</summary>
public sealed record ClickCommand(string Name) : ScriptCommand;

public sealed record KeyCommand(Key Key) : ScriptCommand;

/// <summary>The key held over the frames of <see cref="Seconds"/>, then released.</summary>
public sealed record HoldCommand(Key Key, double Seconds) : ScriptCommand;

/// <summary>The key put down (or up) and left so, without running a frame.</summary>
public sealed record KeyStateCommand(Key Key, bool Down) : ScriptCommand;

public enum PointerAction
{
    Down,
    Move,
    Up,
}

/// <summary>A finger (pointer <see cref="Id"/>; 0 is the mouse) put down, moved or lifted on a named object's centre or a screen point; no frame runs.</summary>
public sealed record PointerCommand(int Id, PointerAction Action, string? Target, Vector2? At) : ScriptCommand;

public enum DriveAxis
{
    Steer,
    Throttle,
    Brake,
    Handbrake,
}

/// <summary>An on-screen control's value, held until set again.</summary>
public sealed record AxisCommand(DriveAxis Axis, float Value) : ScriptCommand;

/// <summary>A gamepad button (<see cref="Button"/> set, value 0 or 1) or axis (<see cref="Axis"/> set), held until set again.</summary>
public sealed record PadCommand(GamepadButton? Button, GamepadAxis? Axis, float Value) : ScriptCommand;

/// <summary>An integer value when <see cref="IntValue"/> is set, else the text.</summary>
public sealed record SetPrefCommand(string Key, string Text, int? IntValue) : ScriptCommand;

public sealed record CallCommand(string Target, string Operation, IReadOnlyList<string> Arguments) : ScriptCommand;

public sealed record ExpectSceneCommand(string Scene) : ScriptCommand;

/// <summary><see cref="IntValue"/> is set when the expected value was written as a bare integer.</summary>
public sealed record ExpectPrefCommand(string Key, string Text, int? IntValue) : ScriptCommand;

public sealed record ExpectTextCommand(string Name, string Text) : ScriptCommand;

public enum ObjectFlag
{
    Active,
    Interactable,
}

public sealed record ExpectFlagCommand(ObjectFlag Flag, string Name, bool Expected) : ScriptCommand;

public sealed record ExpectFillCommand(string Name, float Expected) : ScriptCommand;

public enum EngineValue
{
    TimeScale,
    Volume,
}

public sealed record ExpectValueCommand(EngineValue Value, float Expected) : ScriptCommand;

/// <summary>The named object's world position within <see cref="Radius"/> of <see cref="Point"/>.</summary>
public sealed record ExpectNearCommand(string Name, Vector3 Point, float Radius) : ScriptCommand;

/// <summary>The named object's speed over the last frames of game time, in km/h.</summary>
public sealed record ExpectSpeedCommand(string Name, bool Above, float KilometresPerHour) : ScriptCommand;

public sealed record ExpectLogCommand(string Text) : ScriptCommand;

/// <summary>A path relative to the persistent data folder, already checked not to leave it.</summary>
public sealed record ExpectFileCommand(string RelativePath, bool Exists) : ScriptCommand;

public enum DumpKind
{
    Prefs,
    Tree,
    Log,
    Physics,
}

public sealed record DumpCommand(DumpKind Kind) : ScriptCommand;

public sealed record ScreenshotCommand(string Path) : ScriptCommand;
