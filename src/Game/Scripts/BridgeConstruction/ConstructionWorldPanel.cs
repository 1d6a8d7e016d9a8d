using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.BridgeConstruction;

/// <summary>
/// What the bridge's and the house's floating panels share: showing and hiding their root, writing the title and
/// the progress bar, turning to the camera while shown, and their debug lines. Each panel keeps its own parts and
/// decides for itself when it shows and what it binds.
/// </summary>
internal static class ConstructionWorldPanel
{
    /// <summary>Shows or hides <paramref name="root"/>; true when that changed anything.</summary>
    public static bool SetVisible(GameObject root, bool visible)
    {
        if (root.activeSelf == visible)
        {
            return false;
        }

        root.SetActive(visible);
        return true;
    }

    /// <summary>Writes the title and the bar's fill (0..1) into whichever of the two the panel has.</summary>
    public static void ShowHeader(Text? title, string titleText, Image? progressFill, float progress)
    {
        if (title is not null)
        {
            title.text = titleText;
        }

        if (progressFill is not null)
        {
            progressFill.fillAmount = progress;
        }
    }

    /// <summary>
    /// The per-frame turn: while <paramref name="billboardToCamera"/> is on and <paramref name="root"/> is shown, the
    /// panel turns about the vertical to face the camera (cached in <paramref name="camera"/>).
    /// </summary>
    public static void FaceCameraWhileShown(Transform view, GameObject root, bool billboardToCamera, ref Transform? camera)
    {
        if (billboardToCamera && root.activeSelf)
        {
            ConstructionBillboard.FaceAwayFromCamera(view, ref camera);
        }
    }

    /// <summary>Writes "[<paramref name="viewType"/>:object name] message" when the panel's debug flag is on.</summary>
    public static void DebugLog(Behaviour view, string viewType, bool isDebugEnabled, string message)
    {
        if (isDebugEnabled)
        {
            Debug.Log($"[{viewType}:{view.name}] {message}", view);
        }
    }
}
