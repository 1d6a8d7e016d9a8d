namespace Calderwynfield.FurnitureWorkshop;

/// <summary>Copies of a finished piece's furniture record, so that a piece never shares its record with a caller.</summary>
public static class FurnitureCarryableDataFactory
{
    /// <summary>The record of a finished session: its recipe, polish and wood, its stamp, and its chosen materials in order; none for none.</summary>
    public static FurnitureCarryableSaveData? CreateFromSession(FurnitureCraftingSession? session) => session is null
        ? null
        : new FurnitureCarryableSaveData
        {
            RecipeId = session.RecipeId,
            WasPolished = session.WasPolished,
            InputWoodType = session.InputWoodType,
            Stamp = CreateStampSaveData(session.StampSnapshot),
            Materials = session.SelectedMaterials.Where(m => m is not null)
                .Select(m => new FurnitureCarryableMaterialSaveData { SlotId = m.SlotId, MaterialId = m.MaterialId }).ToList(),
        };

    /// <summary>A deep copy: the same recipe, polish and wood, the materials' non-missing entries in order, the stamp copied; none for none.</summary>
    public static FurnitureCarryableSaveData? Clone(FurnitureCarryableSaveData? source) => source is null
        ? null
        : new FurnitureCarryableSaveData
        {
            RecipeId = source.RecipeId,
            WasPolished = source.WasPolished,
            InputWoodType = source.InputWoodType,
            Materials = (source.Materials ?? []).Where(m => m is not null)
                .Select(m => new FurnitureCarryableMaterialSaveData { SlotId = m.SlotId, MaterialId = m.MaterialId }).ToList(),
            Stamp = CloneStamp(source.Stamp),
        };

    /// <summary>The stamp record of a placed stamp's snapshot; none for none.</summary>
    public static FurnitureCarryableStampSaveData? CreateStampSaveData(FurnitureStampSnapshot? snapshot) => snapshot is null
        ? null
        : new FurnitureCarryableStampSaveData
        {
            SpriteId = snapshot.SpriteId,
            Text = snapshot.Text,
            LocalPosition = snapshot.LocalPosition,
            LocalEulerAngles = snapshot.LocalEulerAngles,
            Scale = snapshot.Scale,
        };

    /// <summary>A copy of a stamp record; none for none.</summary>
    public static FurnitureCarryableStampSaveData? CloneStamp(FurnitureCarryableStampSaveData? source) => source is null
        ? null
        : new FurnitureCarryableStampSaveData
        {
            SpriteId = source.SpriteId,
            Text = source.Text,
            LocalPosition = source.LocalPosition,
            LocalEulerAngles = source.LocalEulerAngles,
            Scale = source.Scale,
        };
}
