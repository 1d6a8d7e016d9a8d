using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>The swing's announcements of its start, its cancel and its hit (the finish and the camera shake have their own files).</summary>
public partial class AxeController
{
    private static readonly bool SwingStateEventResetRegistered = RegisterSwingStateEventReset();

    /// <summary>A swing started.</summary>
    public static event Action? OnSwingStarted;

    /// <summary>A swing was canceled before its commit (the tree went out of sight); no finish follows.</summary>
    public static event Action? OnSwingCanceled;

    /// <summary>The blade bit into the wood.</summary>
    public static event Action? OnHitContact;

    /// <summary>A hit landed on the tree's chop controller.</summary>
    public static event Action<TreeChopController>? OnTreeHitSucceeded;

    private static bool RegisterSwingStateEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnSwingStarted = null;
            OnSwingCanceled = null;
            OnHitContact = null;
            OnTreeHitSucceeded = null;
        });
        return true;
    }
}
