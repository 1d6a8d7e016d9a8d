using Calderwynfield.Engine;

namespace Calderwynfield.UI;

/// <summary>
/// The windows that are open on the screen and want the mouse cursor free, so their buttons can be clicked: a
/// window joins when it shows and leaves when it hides. The player's mouse look holds the cursor only while none is
/// open. A window that is destroyed or switched off without hiding leaves on its own.
/// </summary>
public static class CursorDemand
{
    private static readonly List<Behaviour> Open = new();

    static CursorDemand() => EngineReset.Register(static () => Open.Clear());

    /// <summary>True while some open window wants the cursor free.</summary>
    public static bool Any
    {
        get
        {
            for (var i = Open.Count - 1; i >= 0; i--)
            {
                var window = Open[i];
                if (!EngineObject.Alive(window) || window.IsBeingDestroyed || !window.gameObject.activeInHierarchy)
                {
                    Open.RemoveAt(i);
                }
            }

            return Open.Count > 0;
        }
    }

    /// <summary>The window is on the screen and takes clicks.</summary>
    public static void Show(Behaviour window)
    {
        if (!Open.Contains(window))
        {
            Open.Add(window);
        }
    }

    /// <summary>The window is gone from the screen.</summary>
    public static void Hide(Behaviour window) => Open.Remove(window);
}
