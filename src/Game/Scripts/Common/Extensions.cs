namespace Calderwynfield.Common;

/// <summary>Fluent "apply and return" helpers for a value of any type.</summary>
public static class Extensions
{
    /// <summary>Calls <paramref name="set"/> on <paramref name="self"/> and returns <paramref name="self"/>.</summary>
    public static T With<T>(this T self, Action<T> set)
    {
        ArgumentNullException.ThrowIfNull(set);
        set(self);
        return self;
    }

    /// <summary>
    /// Asks <paramref name="when"/> first, always; when it answers true and <paramref name="apply"/> is given, calls
    /// <paramref name="apply"/> on <paramref name="self"/>. Returns <paramref name="self"/>.
    /// </summary>
    public static T With<T>(this T self, Action<T>? apply, Func<bool> when)
    {
        ArgumentNullException.ThrowIfNull(when);
        if (when() && apply is not null)
        {
            apply(self);
        }

        return self;
    }

    /// <summary>Calls <paramref name="apply"/> on <paramref name="self"/> when <paramref name="when"/> is true and it is given. Returns <paramref name="self"/>.</summary>
    public static T With<T>(this T self, Action<T>? apply, bool when)
    {
        if (when && apply is not null)
        {
            apply(self);
        }

        return self;
    }
}
