using System.Globalization;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Player;

namespace Calderwynfield.UI;

/// <summary>
/// One HUD marker that leads the player to a place: over the target while it is in view, held at the screen
/// border with a direction arrow while it is not. It grows with the distance and shows the distance in metres.
/// </summary>
public sealed class Pointer : Behaviour
{
    public const string MeterFormat = "F1";
    public const string MeterKey = "Pointer_Meter";

    /// <summary>How long the marker fades in and out, seconds.</summary>
    public const float FadeTime = 0.2f;

    /// <summary>Hits closer than this (the ray's own start on a plane through the eyes) do not count, metres.</summary>
    public const float MinRayDistance = 0.001f;

    private static readonly bool EventResetRegistered = RegisterEventReset();

    [SerializeField] private PointerSettingsSO? _settings;
    [SerializeField] private RectTransform? _pointerIcon;
    [SerializeField] private Image? _pointerIconImage;
    [SerializeField] private RectTransform? _pointerRotate;
    [SerializeField] private CanvasGroup? _pointerGroup;
    [SerializeField] private Text? _pointerDistanceText;
    [SerializeField] private Text? _pointerTipText;
    [SerializeField] private Vector2 _scaleRange = new(1f, 0.6f);
    [SerializeField] private float _maxDistance = 100f;
    [SerializeField] private float _markerAlpha = 1f;
    [SerializeField] private float _meterCoefficient = 1f;
    [SerializeField] private float _metersToHideText = 3f;

    private readonly Plane[] _planes = new Plane[6];
    private readonly Vector3[] _corners = new Vector3[4];
    private Graphic[]? _markerGraphics;
    private Camera? _camera;
    private Transform? _target;
    private Transform? _player;
    private PointerTypes _type;
    private Vector2 _screenSize;
    private Vector3 _offset;
    private string _meterSuffix = string.Empty;
    private float _iconWidth;
    private float _lastMagnitude = float.NaN;
    private float _lastDistance = float.MaxValue;
    private bool _hasTarget;
    private bool _hiddenForFocus;
    private bool _started;

    /// <summary>The pointer's target is gone: the canvas takes the pointer back.</summary>
    public static event Action<Pointer>? OnLostTarget;

    public PointerTypes Type => _type;

    public Transform? Target => _target;

    public bool HasTarget => _hasTarget;

    /// <summary>True while the pointer's marker is kept out of sight so that another pointer alone asks for attention.</summary>
    public bool IsHiddenForFocus => _hiddenForFocus;

    /// <summary>Keeps the marker out of sight (it still follows its target) or shows it again.</summary>
    public void SetHiddenForFocus(bool hidden)
    {
        _hiddenForFocus = hidden;
        if (_pointerIcon is not null && _pointerIcon.gameObject.activeSelf == hidden)
        {
            _pointerIcon.gameObject.SetActive(!hidden);
        }
    }

    public RectTransform? Icon => _pointerIcon;

    public RectTransform? Arrow => _pointerRotate;

    public Text? DistanceText => _pointerDistanceText;

    public CanvasGroup? Group => _pointerGroup;

    public float MetersToHideText
    {
        get => _metersToHideText;
        set => _metersToHideText = value;
    }

    public float MeterCoefficient
    {
        get => _meterCoefficient;
        set => _meterCoefficient = value;
    }

    public void Configure(PointerSettingsSO? settings, RectTransform icon, Image? iconImage, RectTransform? arrow, CanvasGroup? group,
        Text? distanceText, Text? tipText)
    {
        _settings = settings;
        _pointerIcon = icon;
        _pointerIconImage = iconImage;
        _pointerRotate = arrow;
        _pointerGroup = group;
        _pointerDistanceText = distanceText;
        _pointerTipText = tipText;
    }

    protected override void Start() => EnsureStarted();

    private void EnsureStarted()
    {
        if (_started)
        {
            return;
        }

        _started = true;
        _screenSize = new Vector2(Screen.width, Screen.height);
        _camera = Camera.main;
        _meterSuffix = " " + Localization.Get(MeterKey);
    }

    protected override void OnEnable()
    {
        MiniGame.OnStartMiniGame += OnStartMiniGame;
        MiniGame.OnExitMiniGame += OnExitMiniGame;
        // The tools shop's window stands below the HUD: the marker steps out of its way as for a mini-game.
        Tools.Shop.OnEnterShop += OnEnterShop;
        Tools.Shop.OnExitShop += OnExitShop;
    }

    protected override void OnDisable()
    {
        MiniGame.OnStartMiniGame -= OnStartMiniGame;
        MiniGame.OnExitMiniGame -= OnExitMiniGame;
        Tools.Shop.OnEnterShop -= OnEnterShop;
        Tools.Shop.OnExitShop -= OnExitShop;
        _pointerGroup?.DOKill();
    }

    private void OnEnterShop() => OnStartMiniGame(MiniGames.ToolsShop);

    private void OnExitShop() => OnExitMiniGame(MiniGames.ToolsShop);

    /// <summary>Starts leading to <paramref name="target"/> from <paramref name="player"/>.</summary>
    public void Initialize(PointerTypes type, Transform? target, Transform? player, float xOffset, float yOffset, string? tip)
    {
        _hasTarget = true;
        _type = type;
        _target = target;
        _player = player;
        if (_pointerIconImage is not null)
        {
            _pointerIconImage.sprite = _settings?.GetIcon(type);
        }

        _offset = new Vector3(xOffset, yOffset, 0f);
        _lastDistance = float.MaxValue;
        _lastMagnitude = float.NaN;
        _iconWidth = _pointerIcon is not null ? _pointerIcon.rect.width / 2f : 0f;
        if (_pointerTipText is not null)
        {
            _pointerTipText.enabled = !string.IsNullOrEmpty(tip);
            _pointerTipText.text = tip ?? string.Empty;
        }

        if (_pointerGroup is not null)
        {
            _pointerGroup.DOKill();
            _pointerGroup.DOFade(1f, FadeTime);
        }
    }

    /// <summary>Forgets the target and fades out.</summary>
    public void ClearTarget()
    {
        SetHiddenForFocus(false);
        _hasTarget = false;
        _target = null;
        if (_pointerGroup is not null)
        {
            _pointerGroup.DOKill();
            _pointerGroup.DOFade(0f, FadeTime);
        }
    }

    protected override void LateUpdate()
    {
        if (!_hasTarget)
        {
            return;
        }

        EnsureStarted();
        if (_target is null || !Alive(_target))
        {
            OnLostTarget?.Invoke(this);
            return;
        }

        if (_camera is null || !Alive(_camera))
        {
            _camera = Camera.main;
        }

        if (_camera is null || _player is null || !Alive(_player) || _pointerIcon is null)
        {
            return;
        }

        var p = _player.position;
        var t = _target.position;
        var d = t - p;
        var distance = d.Length();
        var u = distance <= 0.00001f ? Vector3.Zero : d / distance;
        GeometryUtility.CalculateFrustumPlanes(_camera.worldToClipMatrix, _planes);
        var along = MathF.Min(distance, RayToFrustumSides(_planes, p, u));
        var screen = _camera.WorldToScreenPoint(p + u * along);

        var scale = _pointerIcon.GetComponentInParent<Canvas>()?.rootCanvas.scaleFactor ?? 1f;
        scale = scale > 0f ? scale : 1f;
        var size = _screenSize / scale;
        var local = new Vector2(screen.X / scale - size.X / 2f, screen.Y / scale - size.Y / 2f);
        if (screen.Z < 0f)
        {
            local = BehindToBorder(local, size);
        }

        local += new Vector2(_offset.X, _offset.Y);
        var clamped = ClampToBorder(local, _iconWidth, size.X, size.Y, out var angle);
        _pointerIcon.anchoredPosition = clamped.Position;
        if (clamped.Clamped)
        {
            _pointerIcon.anchoredPosition = KeepOutOfHud(clamped.Position, size, scale);
        }

        if (_pointerRotate is not null)
        {
            _pointerRotate.gameObject.SetActive(clamped.Clamped);
            if (clamped.Clamped)
            {
                _pointerRotate.localRotation = Quaternion.Euler(0f, 0f, angle);
            }
        }

        if (distance != _lastMagnitude)
        {
            _lastMagnitude = distance;
            var s = _scaleRange.X + (_scaleRange.Y - _scaleRange.X) * Math.Clamp(_maxDistance > 0f ? distance / _maxDistance : 1f, 0f, 1f);
            _pointerIcon.localScale = new Vector3(s, s, s);
            RefreshDistanceText(d);
        }
    }

    private void RefreshDistanceText(Vector3 d)
    {
        var meters = Meters(d, _meterCoefficient);
        if (meters == _lastDistance)
        {
            return;
        }

        _lastDistance = meters;
        if (_pointerDistanceText is not null)
        {
            _pointerDistanceText.text = FormatDistance(meters, _metersToHideText, _meterSuffix);
        }
    }

    /// <summary>The shown distance: horizontal parts over the coefficient, the vertical part × <see cref="GlobalConstants.PointerHeightFactor"/>.</summary>
    public static float Meters(Vector3 d, float meterCoefficient)
    {
        var k = meterCoefficient == 0f ? 1f : meterCoefficient;
        var x = d.X / k;
        var y = d.Y * GlobalConstants.PointerHeightFactor;
        var z = d.Z / k;
        return MathF.Sqrt(x * x + y * y + z * z);
    }

    /// <summary>Empty below <paramref name="hideBelow"/>; else the distance with one decimal, then the suffix (a blank and the unit).</summary>
    public static string FormatDistance(float meters, float hideBelow, string suffix) =>
        meters < hideBelow ? string.Empty : meters.ToString(MeterFormat, CultureInfo.InvariantCulture) + " " + suffix;

    /// <summary>
    /// How far the ray from <paramref name="origin"/> along <paramref name="direction"/> runs before it leaves the
    /// four side planes (left, right, bottom, top): the smallest positive hit, infinite without one.
    /// </summary>
    public static float RayToFrustumSides(ReadOnlySpan<Plane> planes, Vector3 origin, Vector3 direction)
    {
        var best = float.PositiveInfinity;
        for (var i = 0; i < 4; i++)
        {
            var denominator = Vector3.Dot(planes[i].Normal, direction);
            if (MathF.Abs(denominator) < 1e-6f)
            {
                continue;
            }

            var distance = -(Vector3.Dot(planes[i].Normal, origin) + planes[i].D) / denominator;
            if (distance > MinRayDistance && distance < best)
            {
                best = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// A point behind the camera projects mirrored (or onto the very centre when straight behind): it is turned the
    /// right way round and pushed past the screen's edge, so the border rules hold it there with the arrow (straight
    /// behind counts as below).
    /// </summary>
    public static Vector2 BehindToBorder(Vector2 mirrored, Vector2 screenSize)
    {
        var direction = -mirrored;
        direction = direction.LengthSquared() < 1e-6f ? new Vector2(0f, -1f) : Vector2.Normalize(direction);
        return direction * (screenSize.X + screenSize.Y);
    }

    /// <summary>A marker position after the border rules, and whether any rule applied.</summary>
    public readonly record struct BorderResult(Vector2 Position, bool Clamped);

    /// <summary>
    /// Holds a marker (centre-origin coordinates) inside the screen border: 1.1 w from the bottom, 1.5 w from the
    /// top, 1.2 w from the sides, turning the arrow towards the target; in a corner the later rule's angle wins.
    /// </summary>
    public static BorderResult ClampToBorder(Vector2 position, float w, float width, float height, out float arrowAngle)
    {
        var x = position.X;
        var y = position.Y;
        var clamped = false;
        arrowAngle = 0f;
        if (y < -height / 2f + 1.1f * w)
        {
            y = -height / 2f + 1.1f * w;
            arrowAngle = 150f + 60f * Along(x, width);
            clamped = true;
        }

        if (y > height / 2f - 1.5f * w)
        {
            y = height / 2f - 1.5f * w;
            arrowAngle = 390f - 60f * Along(x, width);
            clamped = true;
        }

        if (x < -width / 2f + 1.2f * w)
        {
            x = -width / 2f + 1.2f * w;
            arrowAngle = 60f + 60f * Along(y, height);
            clamped = true;
        }

        if (x > width / 2f - 1.2f * w)
        {
            x = width / 2f - 1.2f * w;
            arrowAngle = 240f + 60f * Along(y, height);
            clamped = true;
        }

        return new BorderResult(new Vector2(x, y), clamped);
    }

    /// <summary>
    /// A marker held at the border moves along it, by the least distance, out of the HUD and the controls (and
    /// back inside the screen when its distance text runs past the edge); it stays where it is when no place on its
    /// border is free.
    /// </summary>
    private Vector2 KeepOutOfHud(Vector2 position, Vector2 size, float scale)
    {
        if (MarkerArea() is not { } area)
        {
            return position;
        }

        var onSide = MathF.Abs(position.X) >= size.X / 2f - 1.2f * _iconWidth - 0.5f;

        // Back inside the screen first, in canvas units.
        var inside = Vector2.Zero;
        if (area.xMax > Screen.width)
        {
            inside.X = (Screen.width - area.xMax) / scale;
        }
        else if (area.xMin < 0f)
        {
            inside.X = -area.xMin / scale;
        }

        if (area.yMax > Screen.height)
        {
            inside.Y = (Screen.height - area.yMax) / scale;
        }
        else if (area.yMin < 0f)
        {
            inside.Y = -area.yMin / scale;
        }

        position += inside;
        area = Shifted(area, inside * scale);
        if (HudKeepOut.IsFree(area))
        {
            HudKeepOut.Place(area);
            return position;
        }

        // The nearest free place, in rings of growing size: along the border (a side border up and down, the top or
        // the bottom left and right) and in from it, towards the middle of the screen.
        var along = onSide ? Vector2.UnitY : Vector2.UnitX;
        var inward = onSide ? new Vector2(-MathF.Sign(position.X), 0f) : new Vector2(0f, -MathF.Sign(position.Y));
        var limit = onSide ? size.Y / 2f - 1.5f * _iconWidth : size.X / 2f - 1.2f * _iconWidth;
        var current = onSide ? position.Y : position.X;
        Vector2? TryPlace(int alongSteps, int inwardSteps)
        {
            var shifted = current + alongSteps * KeepOutStep;
            if (MathF.Abs(shifted) > limit)
            {
                return null;
            }

            var delta = along * (shifted - current) + inward * (inwardSteps * KeepOutStep);
            var moved = Shifted(area, delta * scale);
            if (!HudKeepOut.IsFree(moved))
            {
                return null;
            }

            HudKeepOut.Place(moved);
            return position + delta;
        }

        for (var ring = 1; ring <= KeepOutRings; ring++)
        {
            for (var k = -ring; k <= ring; k++)
            {
                if (TryPlace(k, ring) is { } found)
                {
                    return found;
                }
            }

            for (var i = 0; i < ring; i++)
            {
                if (TryPlace(-ring, i) is { } lower)
                {
                    return lower;
                }

                if (TryPlace(ring, i) is { } upper)
                {
                    return upper;
                }
            }
        }

        HudKeepOut.Place(area);
        return position;
    }

    /// <summary>Canvas units a marker moves per try while it looks for a free place near its border.</summary>
    private const float KeepOutStep = 8f;

    /// <summary>How many rings of tries a marker makes (so it moves at most this many steps each way).</summary>
    private const int KeepOutRings = 60;

    private static Rect Shifted(Rect r, Vector2 by) => new(r.x + by.X, r.y + by.Y, r.width, r.height);

    /// <summary>The screen rectangle of the marker's visible parts (the icon, the arrow, the distance), or null.</summary>
    private Rect? MarkerArea()
    {
        Rect? area = null;
        _markerGraphics ??= _pointerIcon!.GetComponentsInChildren<Graphic>(true);
        foreach (var g in _markerGraphics)
        {
            if (!g.enabled || !g.gameObject.activeInHierarchy || g.color.a < 0.02f || g is Text { text.Length: 0 })
            {
                continue;
            }

            g.rectTransform.GetWorldCorners(_corners);
            var r = Rect.MinMaxRect(_corners[0].X, _corners[0].Y, _corners[2].X, _corners[2].Y);
            area = area is { } a ? Rect.MinMaxRect(MathF.Min(a.xMin, r.xMin), MathF.Min(a.yMin, r.yMin), MathF.Max(a.xMax, r.xMax), MathF.Max(a.yMax, r.yMax)) : r;
        }

        return area;
    }

    private static float Along(float coordinate, float size) => size <= 0f ? 0f : Math.Clamp((coordinate + size / 2f) / size, 0f, 1f);

    private void OnStartMiniGame(MiniGames type)
    {
        if (_hasTarget && _pointerGroup is not null)
        {
            _pointerGroup.DOKill();
            _pointerGroup.DOFade(0f, FadeTime);
        }
    }

    private void OnExitMiniGame(MiniGames type)
    {
        if (_hasTarget && _pointerGroup is not null)
        {
            _pointerGroup.DOKill();
            _pointerGroup.DOFade(_markerAlpha, FadeTime);
        }
    }

    private static bool RegisterEventReset()
    {
        EngineReset.Register(static () => OnLostTarget = null);
        return true;
    }
}
