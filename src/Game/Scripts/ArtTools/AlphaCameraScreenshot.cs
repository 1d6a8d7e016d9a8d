using System.Globalization;
using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>
/// A screenshot of one camera with a transparent background, for the artists' store pictures and icons: the camera
/// is rendered once into an off-screen RGBA target, cleared to its background colour with alpha 0, and the image is
/// written as a PNG into a folder beside the application's data folder. The camera's clear mode, colour and target
/// are always given back, also when the capture fails.
/// </summary>
public sealed class AlphaCameraScreenshot : Behaviour
{
    public const string LogPrefix = "[AlphaCameraScreenshot] ";
    public const string NoCameraError = LogPrefix + "Camera is not assigned.";
    public const string SizeError = LogPrefix + "Width and Height must be greater than 0.";
    public const string SavedMessage = LogPrefix + "Screenshot saved: ";
    public const string FailedFormat = LogPrefix + "Capture failed: {0}";

    /// <summary>The local time in the file name.</summary>
    public const string TimeFormat = "yyyy-MM-dd_HH-mm-ss";

    [SerializeField] private Camera? targetCamera;
    [SerializeField] private int width = 1920;
    [SerializeField] private int height = 1080;
    [SerializeField] private string fileNamePrefix = "alpha_shot";
    [SerializeField] private string folderRelativeToProject = "Screenshots";
    [SerializeField] private bool overwriteSameName;
    [SerializeField] private bool restoreCameraTargetTexture = true;
    [SerializeField] private bool forceTransparentBackground = true;

    /// <summary>The wall clock's local time for the file names (tests set their own).</summary>
    public Func<DateTime> LocalClock { get; set; } = static () => DateTime.UtcNow.ToLocalTime();

    public Camera? TargetCamera { get => targetCamera; set => targetCamera = value; }

    public int Width { get => width; set => width = value; }

    public int Height { get => height; set => height = value; }

    public string FileNamePrefix { get => fileNamePrefix; set => fileNamePrefix = value ?? string.Empty; }

    /// <summary>The output folder, relative to the parent of the application's data folder.</summary>
    public string FolderRelativeToProject { get => folderRelativeToProject; set => folderRelativeToProject = value ?? string.Empty; }

    /// <summary>Writes one fixed file name instead of a time-stamped one.</summary>
    public bool OverwriteSameName { get => overwriteSameName; set => overwriteSameName = value; }

    public bool RestoreCameraTargetTexture { get => restoreCameraTargetTexture; set => restoreCameraTargetTexture = value; }

    public bool ForceTransparentBackground { get => forceTransparentBackground; set => forceTransparentBackground = value; }

    /// <summary>The folder the pictures go to: the data folder's parent, then <see cref="FolderRelativeToProject"/>.</summary>
    public string OutputFolder => Path.GetFullPath(Path.Combine(Application.dataPath, "..", folderRelativeToProject));

    /// <summary>The file a capture now writes inside <paramref name="folderPath"/>.</summary>
    public string GetOutputPath(string folderPath)
    {
        var name = overwriteSameName
            ? fileNamePrefix + ".png"
            : fileNamePrefix + "_" + LocalClock().ToString(TimeFormat, CultureInfo.InvariantCulture) + ".png";
        return Path.Combine(folderPath, name);
    }

    /// <summary>Renders the camera once and writes the picture; the path written, or null after an error (logged).</summary>
    public string? CaptureScreenshot()
    {
        var camera = targetCamera;
        if (camera is null || !Alive(camera))
        {
            Debug.LogError(NoCameraError, this);
            return null;
        }

        if (width < 1 || height < 1)
        {
            Debug.LogError(SizeError, this);
            return null;
        }

        string path;
        try
        {
            var folder = OutputFolder;
            Directory.CreateDirectory(folder);
            path = GetOutputPath(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, FailedFormat, e.Message), this);
            return null;
        }

        var previousActive = RenderTexture.active;
        var previousTarget = camera.targetTexture;
        var previousClear = camera.clearFlags;
        var previousBackground = camera.backgroundColor;
        RenderTexture? target = null;
        Texture2D? image = null;
        try
        {
            if (forceTransparentBackground)
            {
                var clear = camera.backgroundColor;
                clear.a = 0f;
                camera.clearFlags = CameraClearFlags.SolidColor;
                camera.backgroundColor = clear;
            }

            target = RenderTexture.GetTemporary(width, height, 24, RenderTextureFormat.ARGB32);
            image = new Texture2D(width, height) { name = "Alpha screenshot" };
            camera.targetTexture = target;
            RenderTexture.active = target;
            camera.Render();
            image.ReadPixels(new Rect(0f, 0f, width, height), 0, 0);
            File.WriteAllBytes(path, ImageConversion.EncodeToPNG(image));
            Debug.Log(SavedMessage + path, this);
            return path;
        }
        catch (Exception e)
        {
            Debug.LogError(string.Format(CultureInfo.InvariantCulture, FailedFormat, e.Message), this);
            return null;
        }
        finally
        {
            if (forceTransparentBackground)
            {
                camera.clearFlags = previousClear;
                camera.backgroundColor = previousBackground;
            }

            if (restoreCameraTargetTexture)
            {
                camera.targetTexture = previousTarget;
            }

            RenderTexture.active = previousActive;
            DestroyImmediate(image);
            RenderTexture.ReleaseTemporary(target);
        }
    }
}
