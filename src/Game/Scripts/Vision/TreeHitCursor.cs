using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Tree;

namespace Calderwynfield.Player;

/// <summary>
/// The hit line on the looked-at tree: a two-point line across the trunk at the look point, as wide as the axe's
/// blade on each side and turned by the chop angle about the view direction. It shows while the look rays keep
/// the hittable feedback on.
/// </summary>
public class TreeHitCursor : Behaviour
{
    [SerializeField] private Transform? _cameraTransform;
    [SerializeField] private LineRenderer? _lineRenderer;
    [SerializeField] private float _surfaceOffset = 0.01f;

    private Vector3 _currentStart;
    private Vector3 _currentEnd;
    private bool _isVisible;
    private bool _initialized;

    /// <summary>The camera whose right and forward axes orient the line.</summary>
    public Transform? CameraTransform
    {
        get => _cameraTransform;
        set => _cameraTransform = value;
    }

    /// <summary>The line drawn.</summary>
    public LineRenderer? LineRenderer
    {
        get => _lineRenderer;
        set => _lineRenderer = value;
    }

    /// <summary>How far the line sits in front of the hit point along the view, world units.</summary>
    public float SurfaceOffset
    {
        get => _surfaceOffset;
        set => _surfaceOffset = value;
    }

    public bool IsVisible => _isVisible;

    /// <summary>True once a line has been drawn since the cursor was last hidden.</summary>
    public bool IsInitialized => _initialized;

    public Vector3 CurrentStart => _currentStart;

    public Vector3 CurrentEnd => _currentEnd;

    protected override void Awake()
    {
        if (_lineRenderer is not null)
        {
            _lineRenderer.enabled = false;
        }
    }

    protected override void OnEnable()
    {
        Vision.OnStartLookAtHittable += Show;
        Vision.OnStopLookAtHittable += Hide;
        Vision.OnUpdateHittableCursor += Redraw;
    }

    protected override void OnDisable()
    {
        Vision.OnStartLookAtHittable -= Show;
        Vision.OnStopLookAtHittable -= Hide;
        Vision.OnUpdateHittableCursor -= Redraw;
    }

    private void Show(TreeChopController tree)
    {
        _isVisible = true;
        if (_lineRenderer is not null)
        {
            _lineRenderer.enabled = true;
        }
    }

    private void Hide()
    {
        _isVisible = false;
        _initialized = false;
        if (_lineRenderer is not null)
        {
            _lineRenderer.enabled = false;
        }
    }

    /// <summary>Draws the line for a new hit point; ignored while hidden.</summary>
    public void Redraw(TreeHitCursorData data)
    {
        if (!_isVisible || _cameraTransform is null)
        {
            return;
        }

        var forward = _cameraTransform.forward;
        var right = _cameraTransform.right.normalized;
        var direction = (Quaternion.AngleAxis(data.Angle.Y, forward) * right).normalized;
        var centre = data.HitPoint + forward * _surfaceOffset;
        _currentStart = centre - direction * data.Width;
        _currentEnd = centre + direction * data.Width;
        if (_lineRenderer is not null)
        {
            _lineRenderer.positionCount = 2;
            _lineRenderer.SetPosition(0, _currentStart);
            _lineRenderer.SetPosition(1, _currentEnd);
        }

        _initialized = true;
    }
}
