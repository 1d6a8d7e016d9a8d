using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Tools;

/// <summary>The swing's announcements (the finish of a swing has its own file).</summary>
public partial class AxeController
{
    private static readonly bool EventResetRegistered = RegisterEventReset();

    /// <summary>A swing started.</summary>
    public static event Action? OnSwingStarted;

    /// <summary>A swing was canceled before its commit (the tree went out of sight); no finish follows.</summary>
    public static event Action? OnSwingCanceled;

    /// <summary>The blade bit into the wood.</summary>
    public static event Action? OnHitContact;

    /// <summary>A hit landed on the tree's chop controller.</summary>
    public static event Action<TreeChopController>? OnTreeHitSucceeded;

    /// <summary>The hit's camera jolt, with its force.</summary>
    public static event Action<float>? OnImpactCameraShakeRequested;

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () =>
        {
            OnSwingStarted = null;
            OnSwingCanceled = null;
            OnHitContact = null;
            OnTreeHitSucceeded = null;
            OnImpactCameraShakeRequested = null;
        });
        return true;
    }
}
