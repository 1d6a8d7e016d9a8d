using System.Globalization;
using Calderwynfield.Engine;
using Calderwynfield.FurnitureWorkshop;
using Calderwynfield.Managers;

namespace Calderwynfield.Tools.WorkshopTour;

/// <summary>Adds the key helper of the workbench to the game scene.</summary>
public sealed class WorkshopTourFeature : IGameFeature
{
    public void BuildGameScene(SceneBuild build)
    {
        var go = new GameObject(nameof(WorkshopTourKeys));
        go.AddComponent<WorkshopTourKeys>();
    }
}

/// <summary>
/// F5 sets every part of a running assembly at the workbench in its place at once (the drags are another run's
/// subject); F6 logs the crafting session's stage, finishes and polish with the share of the paint texture revealed.
/// </summary>
public sealed class WorkshopTourKeys : Behaviour
{
    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F5))
        {
            foreach (var game in FindObjectsOfType<FurnitureCraftingMiniGame>())
            {
                if (game.AssemblyController is { IsActive: true } assembly && game.Session?.Recipe?.Assembly is { } data)
                {
                    Debug.Log("[WorkshopTour] assembly completed at once");
                    assembly.SetStep(data.Steps.Length);
                }
            }
        }

        if (Input.GetKeyDown(KeyCode.F6))
        {
            foreach (var game in FindObjectsOfType<FurnitureCraftingMiniGame>())
            {
                var session = game.Session;
                var texture = game.PreviewObject?.GetComponent<PaintableTexture>()?.Texture;
                var revealed = texture is null ? 0 : texture.GetPixels32().Count(p => p.a == 255);
                Debug.Log(string.Format(CultureInfo.InvariantCulture, "[WorkshopTour] stage {0}, materials {1}, polished {2}, revealed {3} of {4} texels",
                    session?.CurrentStage.ToString() ?? "none", session is null ? "-" : string.Join(",", session.SelectedMaterialIds),
                    session?.WasPolished ?? false, revealed, texture is null ? 0 : texture.width * texture.height));
            }
        }
    }
}
