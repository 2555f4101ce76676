using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Serialization;
using MintleSniper.Platform.Rendering;

namespace MintleSniper.Game.Content;

/// <summary>
/// The rule every authored number keeps, whatever it means: finite and within
/// <see cref="MaxMagnitude"/>. A number beyond it (3e38 metres, a billion particles) passes any
/// sign check and then fills the memory or never finishes a loop. Walks the records read from a
/// file and names the first offending place as the file writes it ("$.paths[0].wayPoints[2][1]").
/// </summary>
public static class AuthoredNumbers
{
    /// <summary>Far above any authored value (the largest are hundreds) and far below what breaks a loop.</summary>
    public const float MaxMagnitude = 10_000f;

    private static readonly string Range = MaxMagnitude.ToString(CultureInfo.InvariantCulture);

    /// <summary>The first number out of range below <paramref name="value"/>, as "place: fault", or null.</summary>
    public static string? FindFault(object? value, string place)
    {
        switch (value)
        {
            case null or string or bool or Enum or Color:
                return null;
            case float number:
                return Check(number, number.ToString(CultureInfo.InvariantCulture), place);
            case double number:
                return Check(number, number.ToString(CultureInfo.InvariantCulture), place);
            case int number:
                return Check(number, number.ToString(CultureInfo.InvariantCulture), place);
            case Vector3 point:
                return FindFault(point.X, $"{place}[0]") ?? FindFault(point.Y, $"{place}[1]") ?? FindFault(point.Z, $"{place}[2]");
            case IDictionary entries:
                foreach (DictionaryEntry entry in entries)
                {
                    if (FindFault(entry.Value, $"{place}.{entry.Key}") is { } fault)
                    {
                        return fault;
                    }
                }

                return null;
            case IEnumerable items:
                var index = 0;
                foreach (var item in items)
                {
                    if (FindFault(item, $"{place}[{index++}]") is { } fault)
                    {
                        return fault;
                    }
                }

                return null;
            default:
                return FindInProperties(value, place);
        }
    }

    // The authored fields of a record: settable and read from the file, not worked out from others.
    private static string? FindInProperties(object value, string place)
    {
        foreach (var property in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.SetMethod is null || property.GetIndexParameters().Length > 0 || property.IsDefined(typeof(JsonIgnoreAttribute)))
            {
                continue;
            }

            if (FindFault(property.GetValue(value), $"{place}.{property.Name}") is { } fault)
            {
                return fault;
            }
        }

        return null;
    }

    private static string? Check(double number, string written, string place) =>
        double.IsFinite(number) && Math.Abs(number) <= MaxMagnitude
            ? null
            : $"{place}: {written} is out of range (a finite number from -{Range} to {Range})";
}
