using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Platform.UI;

public enum ButtonState
{
    Normal,
    Hovered,
    Pressed,
    Disabled,
}

/// <summary>The tints a button lays over its graphic in each state.</summary>
public readonly record struct ButtonColors(Color Normal, Color Hovered, Color Pressed, Color Disabled)
{
    public static readonly ButtonColors Default = new(
        Color.White, new Color(235, 235, 235), new Color(190, 190, 190), new Color(160, 160, 160, 150));

    public Color For(ButtonState state) => state switch
    {
        ButtonState.Hovered => Hovered,
        ButtonState.Pressed => Pressed,
        ButtonState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>
/// A clickable UI element. The pointer reaches it through the topmost graphic under the pointer that
/// belongs to it (its own or a child's); a button that is not <see cref="Interactable"/> still blocks the
/// pointer but does nothing.
/// </summary>
public sealed class Button : Behaviour
{
    private Graphic? targetGraphic;

    public bool Interactable { get; set; } = true;

    public ClickEvent OnClick { get; } = new();

    public ButtonColors Colors { get; set; } = ButtonColors.Default;

    /// <summary>The graphic that shows the button's state; by default the one on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= AdoptGraphic(Object.GetComponent<Graphic>());
        set => targetGraphic = AdoptGraphic(value);
    }

    public ButtonState State
    {
        get
        {
            if (!Interactable)
            {
                return ButtonState.Disabled;
            }

            var ui = Engine.Ui;
            if (ui.PressedButton == this)
            {
                return ui.HoveredButton == this ? ButtonState.Pressed : ButtonState.Hovered;
            }

            return ui.HoveredButton == this ? ButtonState.Hovered : ButtonState.Normal;
        }
    }

    public Color CurrentTint => Colors.For(State);

    /// <summary>Whether a click would act: active, enabled and interactable.</summary>
    public bool CanClick => Interactable && IsActiveAndEnabled;

    protected override void Awake() => _ = TargetGraphic;

    /// <summary>A copy keeps the scene's wiring, aimed at the copy's own behaviours where it aimed into the template.</summary>
    protected override void OnCopied(Component original, CopyMap map) => OnClick.CopyPersistentFrom(((Button)original).OnClick, map);

    private Graphic? AdoptGraphic(Graphic? graphic)
    {
        if (graphic != null)
        {
            graphic.TintSource = this;
        }

        return graphic;
    }
}
