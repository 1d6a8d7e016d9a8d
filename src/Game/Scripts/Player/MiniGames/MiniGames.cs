namespace Calderwynfield.Player;

/// <summary>The kinds of mini-game. The numbers are stable; a kind's name forms its cursor text key "Cursor_{0}".</summary>
public enum MiniGames
{
    Sharpen = 0,
    WoodStationUpgrade = 1,
    TransportRepair = 2,
    HouseConstructionStation = 3,
    FurnitureCrafting = 4,
    WheelOfFortune = 5,
    BridgeConstructionStation = 6,
    ToolsShop = 7,
}
