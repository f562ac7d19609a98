using System.Collections;
using System.Reflection;

namespace Api;

/// <summary>
/// Whether a parsed record holds a value everywhere its type says one is needed: a JSON null where the
/// record declares a non-nullable member (or an entry of a list) leaves the record unusable, even though
/// the reader accepted it.
/// </summary>
internal static class RecordShape
{
    /// <summary>True when every non-nullable member of the record, and of the records and lists it holds, is set.</summary>
    public static bool IsComplete(object record)
    {
        // One context per check: the context is not safe to share between threads and the check is rare.
        var nullability = new NullabilityInfoContext();
        return IsComplete(record, nullability, depth: 0);
    }

    private const int MaxDepth = 16;

    private static bool IsComplete(object record, NullabilityInfoContext nullability, int depth)
    {
        if (depth > MaxDepth)
            return false;
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var info = nullability.Create(field);
            if (!IsComplete(field.GetValue(record), info, nullability, depth))
                return false;
        }
        return true;
    }

    private static bool IsComplete(object? value, NullabilityInfo info, NullabilityInfoContext nullability, int depth)
    {
        if (value is null)
            return info.ReadState != NullabilityState.NotNull;
        if (value is string || value.GetType().IsValueType)
            return true;
        if (value is IList list)
        {
            var element = info.GenericTypeArguments.Length == 1 ? info.GenericTypeArguments[0] : info.ElementType;
            foreach (var item in list)
            {
                if (element is null ? item is null : !IsComplete(item, element, nullability, depth + 1))
                    return false;
            }
            return true;
        }
        return IsComplete(value, nullability, depth + 1);
    }
}
