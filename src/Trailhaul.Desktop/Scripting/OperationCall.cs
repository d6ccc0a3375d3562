/*
 * Turns a method name and a list of words into a reflection call on a Behaviour. Operations lists
 * the candidate overloads, Bind converts the words for each in turn and returns the first that
 * fits, and Invoke runs that method with the argument array Bind filled. Words that do not fit and
 * exceptions thrown by the operation come back as text for the caller to report. Nothing is kept
 * between calls, and numbers are parsed with the invariant culture, so a script reads the same
 * under any regional setting.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using Trailhaul.Platform.Scenes;

namespace Trailhaul.Desktop.Scripting;

/// <summary>
/// Calls a public operation of a behaviour from script words: picks the overload whose parameters the
/// words convert to (int, float, bool, string, enums by name or number), and starts the operation's
/// routine as a task when it returns one, as a scene's wiring would.
/// </summary>
internal static class OperationCall
{
    /// <summary>The public operations the game declares, not those every behaviour inherits from the engine.</summary>
    public static IEnumerable<MethodInfo> Operations(Behaviour behaviour, string name) =>
        behaviour.GetType()
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == name && !m.IsSpecialName && !m.IsGenericMethodDefinition && IsGameDeclared(m.DeclaringType));

    /// <summary>
    /// Converts <paramref name="words"/> for one of <paramref name="methods"/>; null with
    /// <paramref name="problem"/> when none takes them.
    /// </summary>
    public static (MethodInfo Method, object?[] Arguments)? Bind(IReadOnlyList<MethodInfo> methods, IReadOnlyList<string> words, out string problem)
    {
        var problems = new List<string>();
        foreach (var method in methods)
        {
            var parameters = method.GetParameters();
            // Optional parameters may be left out, so a method (int a, float b = 1) takes one or
            // two words.
            var required = parameters.Count(p => !p.IsOptional);
            if (words.Count < required || words.Count > parameters.Length)
            {
                problems.Add($"{Signature(method)} takes {(required == parameters.Length ? $"{required}" : $"{required} to {parameters.Length}")} argument(s), not {words.Count}");
                continue;
            }

            var values = new object?[parameters.Length];
            string? bad = null;
            // Stops at the first word that does not convert, so each rejected overload adds one
            // problem.
            for (var i = 0; i < parameters.Length && bad == null; i++)
            {
                if (i >= words.Count)
                {
                    // The array needs a value for every parameter, since a reflection call does
                    // not fill in defaults by itself.
                    values[i] = parameters[i].DefaultValue;
                }
                else if (TryConvert(words[i], parameters[i].ParameterType, out var v))
                {
                    values[i] = v;
                }
                else
                {
                    bad = $"\"{words[i]}\" is not a {TypeName(parameters[i].ParameterType)} for {parameters[i].Name} of {Signature(method)}";
                }
            }

            // The first fit wins, not the closest one: if an overload taking a string is listed
            // before one taking an int, "5" is passed as a string.
            if (bad == null)
            {
                problem = "";
                return (method, values);
            }

            problems.Add(bad);
        }

        // An empty method list also ends here, with null and an empty problem, so an unknown name
        // has to be noticed by the caller.
        problem = string.Join("; ", problems);
        return null;
    }

    /// <summary>Runs the operation; a routine it returns runs as a task of <paramref name="behaviour"/>. Null when it worked.</summary>
    public static string? Invoke(Behaviour behaviour, MethodInfo method, object?[] arguments, out object? result)
    {
        result = null;
        try
        {
            result = method.Invoke(behaviour, arguments);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Reflection wraps what the operation throws; the inner exception is the one worth
            // reporting. The result stays null.
            return $"{Signature(method)} threw {e.InnerException.GetType().Name}: {e.InnerException.Message}";
        }

        // Calling an iterator method only creates its enumerator; the body runs once the task
        // advances it. What the body throws later is therefore not caught above. The enumerator is
        // also handed back as the result.
        if (result is IEnumerator routine)
        {
            behaviour.StartTask(routine, method.Name);
        }

        return null;
    }

    /// <summary>
    /// Enum parameters are spelled out with their names, so a message built from this also shows
    /// which words are accepted.
    /// </summary>
    public static string Signature(MethodInfo method) =>
        $"{method.DeclaringType?.Name}.{method.Name}({string.Join(", ", method.GetParameters().Select(p => TypeName(p.ParameterType)))})";

    public static bool TryConvert(string word, Type type, out object? value)
    {
        // A nullable parameter is converted as its underlying type: int? takes "5", but no word
        // stands for null.
        var target = Nullable.GetUnderlyingType(type) ?? type;
        var invariant = CultureInfo.InvariantCulture;
        value = null;
        if (target == typeof(string))
        {
            value = word;
            return true;
        }

        // Must come before the switch: the type code of an enum is that of its underlying number,
        // so it would be parsed as a plain int there.
        if (target.IsEnum)
        {
            return TryEnum(word, target, out value);
        }

        // A case applies only when its parse succeeds, so a malformed word and an unsupported type
        // both reach the default. "1e3" is a valid float; "1,000", "NaN" and "Infinity" are not
        // accepted.
        switch (Type.GetTypeCode(target))
        {
            case TypeCode.Int32 when int.TryParse(word, NumberStyles.Integer, invariant, out var i):
                value = i;
                return true;
            case TypeCode.Int64 when long.TryParse(word, NumberStyles.Integer, invariant, out var l):
                value = l;
                return true;
            case TypeCode.Single when float.TryParse(word, NumberStyles.Float, invariant, out var f) && float.IsFinite(f):
                value = f;
                return true;
            case TypeCode.Double when double.TryParse(word, NumberStyles.Float, invariant, out var d) && double.IsFinite(d):
                value = d;
                return true;
            case TypeCode.Boolean when bool.TryParse(word, out var b):
                value = b;
                return true;
            // bool.TryParse knows only "true" and "false", in any letter case, so the digits are
            // handled here.
            case TypeCode.Boolean when word is "0" or "1":
                value = word == "1";
                return true;
            default:
                return false;
        }
    }

    private static bool TryEnum(string word, Type type, out object? value)
    {
        value = null;
        if (long.TryParse(word, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
        {
            var candidate = Enum.ToObject(type, number);
            // Only values with a name of their own pass: with members 1 and 2, the number 3 is
            // refused even for a flags enum.
            if (Enum.IsDefined(type, candidate))
            {
                value = candidate;
                return true;
            }

            return false;
        }

        // TryParse also accepts lists such as "A, B"; the IsDefined test refuses them unless the
        // combined value is itself a member.
        if (Enum.TryParse(type, word, ignoreCase: true, out var named) && named != null && Enum.IsDefined(type, named))
        {
            value = named;
            return true;
        }

        return false;
    }

    private static string TypeName(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        // The enum arm comes first for the same reason as in TryConvert: by type code alone an
        // enum would be shown as "int".
        return Type.GetTypeCode(t) switch
        {
            _ when t.IsEnum => $"{t.Name} ({string.Join("|", Enum.GetNames(t))})",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Boolean => "bool",
            TypeCode.String => "string",
            _ => t.Name,
        };
    }

    /// <summary>
    /// Looks at the class that declares the method, so a game class's override of an engine method
    /// counts as the game's, while the inherited version does not.
    /// </summary>
    private static bool IsGameDeclared(Type? declaring) =>
        declaring != null && declaring != typeof(object) && declaring != typeof(Component) && declaring != typeof(Behaviour);
}
