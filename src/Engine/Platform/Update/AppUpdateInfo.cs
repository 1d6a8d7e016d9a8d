namespace Calderwynfield.Engine.Platform;

/// <summary>What the store says about the installed version.</summary>
public sealed record AppUpdateInfo(bool UpdateAvailable, int AvailableVersionCode);

/// <summary>Options of an update flow.</summary>
public sealed record AppUpdateOptions(bool Immediate, bool AllowAssetPackDeletion = false);
