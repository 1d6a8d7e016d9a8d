namespace Calderwynfield.Tree;

/// <summary>What the tree save and the branches read and drive of a lying trunk's joints and logs.</summary>
internal interface IFallenTrunkState
{
    bool IsFullyDisassembled();

    bool AreAllLogsTransferred();

    FallenTrunkSaveData? CaptureSaveData();

    void RestoreFromSaveData(FallenTrunkSaveData? record);

    void ResetToDefaultState();
}
