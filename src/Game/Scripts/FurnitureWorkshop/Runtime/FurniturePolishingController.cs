/*
 * Runs the polishing stage by joining the crafting session, the preview and the brush adapter, and
 * leaves ray casts and painting to the adapter. StartPolishing clears the session's flag and
 * subscribes to the adapter before starting it; the adapter's OnPolished then sets the flag during
 * the run. CompletePolishing stops the brush, copies the adapter's result to the session and
 * raises OnPolishingCompleted, while disabling the component stops the brush without that event.
 */
using Calderwynfield.Engine;

namespace Calderwynfield.FurnitureWorkshop;

/// <summary>
/// The polishing stage: the session marked unpolished, the preview framed, the brush started on it; the first
/// stroke on the piece marks the session polished, and Continue ends the stage however much was covered.
/// </summary>
public sealed class FurniturePolishingController : Behaviour
{
    [SerializeField] private FurniturePreviewController? _previewController;
    [SerializeField] private FurniturePolishingBrushAdapter? _paintAdapter;
    [SerializeField] private bool _enableDebugLogs;

    private FurnitureCraftingSession? _session;
    /// <summary>
    /// The adapter that holds the handler, kept apart from _paintAdapter because that can be
    /// replaced mid-run and the handler must come off the object it was added to.
    /// </summary>
    private FurniturePolishingBrushAdapter? _subscribedAdapter;

    /// <summary>Continue ended the stage.</summary>
    public event Action? OnPolishingCompleted;

    public FurniturePreviewController? PreviewController
    {
        get => _previewController is not null && Alive(_previewController) ? _previewController : _previewController = GetComponent<FurniturePreviewController>();
        set => _previewController = value;
    }

    public FurniturePolishingBrushAdapter? PaintAdapter
    {
        get => _paintAdapter is not null && Alive(_paintAdapter) ? _paintAdapter : _paintAdapter = GetComponent<FurniturePolishingBrushAdapter>();
        set => _paintAdapter = value;
    }

    public bool EnableDebugLogs { get => _enableDebugLogs; set => _enableDebugLogs = value; }

    /// <summary>
    /// A null session still starts the run, but the adapter's setup then fails, so strokes are
    /// ignored.
    /// </summary>
    public void StartPolishing(FurnitureCraftingSession? session, Transform? previewRoot)
    {
        _session = session;
        if (session is not null)
        {
            session.SetStage(FurnitureCraftingStage.Polishing);
            session.WasPolished = false;
        }

        if (PreviewController is { } preview)
        {
            preview.SetPreviewRoot(previewRoot);
            preview.ApplyPreviewConfig(session?.Recipe?.Preview);
        }

        if (PaintAdapter is { } adapter)
        {
            // Without this, a second start before completion would add the handler twice.
            Unsubscribe();
            _subscribedAdapter = adapter;
            adapter.OnPolished += HandlePolished;
            adapter.BeginPolishing(session, previewRoot);
        }

        Log("Polishing started.");
    }

    /// <summary>Continue: the brush stops, the session keeps whether the piece was touched, and the stage ends.</summary>
    public void CompletePolishing()
    {
        var adapter = PaintAdapter;
        Unsubscribe();
        adapter?.EndPolishing();
        if (_session is not null && adapter is not null)
        {
            // EndPolishing leaves WasPolished as it was, so it can still be read here, and
            // listeners of the completion event find the session up to date.
            _session.WasPolished = adapter.WasPolished;
        }

        Log("Polishing completed. Polished: " + (_session?.WasPolished ?? false));
        OnPolishingCompleted?.Invoke();
    }

    private void HandlePolished()
    {
        if (_session is not null)
        {
            _session.WasPolished = true;
        }
    }

    private void Unsubscribe()
    {
        if (_subscribedAdapter is { } adapter)
        {
            adapter.OnPolished -= HandlePolished;
            _subscribedAdapter = null;
        }
    }

    protected override void OnDisable()
    {
        // Read first because Unsubscribe clears the field; after CompletePolishing it is null, so
        // the brush is not ended again.
        var adapter = _subscribedAdapter;
        Unsubscribe();
        adapter?.EndPolishing();
    }

    protected override void Reset()
    {
        _previewController ??= GetComponent<FurniturePreviewController>();
        _paintAdapter ??= GetComponent<FurniturePolishingBrushAdapter>();
    }

    private void Log(string message)
    {
        if (_enableDebugLogs)
        {
            Debug.Log("[FurniturePolishingController:" + name + "] " + message, this);
        }
    }
}
