namespace Calderwynfield.Stamina;

/// <summary>The physical actions that cost stamina (stable values). <see cref="Run"/> costs per second.</summary>
public enum StaminaAction
{
    None = 0,
    AxeHit = 1,
    Jump = 2,
    Crawl = 3,
    Carry = 4,
    Throw = 5,
    Push = 6,
    FallingHit = 7,
    Run = 8,
}
