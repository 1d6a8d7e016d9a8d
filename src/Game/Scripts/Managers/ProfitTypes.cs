namespace Calderwynfield.Managers;

/// <summary>Why money was earned. The money toast shows the text of "Profit_{0}" with the value's name.</summary>
public enum ProfitTypes
{
    SellRawLog = 0,
    SellDebarkedLog = 1,
    SellRectBeam = 2,
    SellBoardsBundle = 3,
    SellPolishedBoards = 4,
    SellFurniture = 5,
    TaskReward = 6,
    SpecialOrderReward = 7,
    HouseConstructionReward = 8,
    NativeRewardedMoney = 9,
    WheelOfFortuneReward = 10,
}
