namespace Calderwynfield.Engine;

/// <summary>Where in the pipeline a stage works: body places the camera, aim turns it, noise shakes it.</summary>
public enum CameraStagePosition
{
    Body = 0,
    Aim = 1,
    Noise = 2,
}

/// <summary>
/// A step of a virtual camera's pipeline, added as a component on the virtual camera's object. Stages run in
/// body → aim → noise order each rig update while their virtual camera is live or blending.
/// </summary>
public abstract class CameraStage : Behaviour
{
    /// <summary>Where the stage runs.</summary>
    public abstract CameraStagePosition Stage { get; }

    /// <summary>Changes the state for this update; <paramref name="deltaTime"/> is the rig's time step.</summary>
    public abstract void Apply(VirtualCamera vcam, ref CameraState state, float deltaTime);
}
