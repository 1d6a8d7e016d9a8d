using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;

namespace Calderwynfield.UI;

/// <summary>
/// The HUD's fading message panel: a message fades in, stays, then drifts upward while it fades out; the next one
/// can come 1.5 × the hide time after the fade-out began. Fades and moves run on real time, the two waits on game
/// time.
/// </summary>
public class MainMessage : Behaviour
{
    private const string HideKey = nameof(HideMessage);
    private const string ReadyKey = nameof(ReadyToShowNextMessage);

    [SerializeField] private Text? _messageText;
    [SerializeField] private CanvasGroup? _messageGroup;
    [SerializeField] private float _panelScaleTime = 0.2f;
    [SerializeField] private float _hideTime = 0.5f;
    [SerializeField] private float _percentUpScreen = 0.05f;
    [SerializeField] private bool _drawOverHud;

    private Vector3 _panelStartPosition;
    private bool _readyToShow = true;

    /// <summary>False from the moment a message is shown until the panel is ready for the next one.</summary>
    public bool ReadyToShow => _readyToShow;

    public Text? MessageText => _messageText;

    /// <summary>The panel's canvas group.</summary>
    public CanvasGroup? MessageGroup => _messageGroup;

    /// <summary>Fade-in time (s).</summary>
    public float PanelScaleTime
    {
        get => _panelScaleTime;
        set => _panelScaleTime = value;
    }

    /// <summary>Fade-out and drift time (s).</summary>
    public float HideTime
    {
        get => _hideTime;
        set => _hideTime = value;
    }

    /// <summary>How far the panel drifts up while hiding, as a share of the screen height.</summary>
    public float PercentUpScreen
    {
        get => _percentUpScreen;
        set => _percentUpScreen = value;
    }

    /// <summary>A notice drawn over the rest of the HUD (it moves to the end of its canvas at its first frame).</summary>
    public bool DrawOverHud
    {
        get => _drawOverHud;
        set => _drawOverHud = value;
    }

    /// <summary>Wires the parts (the HUD builder does this before the panel wakes).</summary>
    public void Configure(Text messageText, CanvasGroup messageGroup)
    {
        _messageText = messageText;
        _messageGroup = messageGroup;
    }

    private Transform? Panel => _messageGroup is not null ? _messageGroup.transform : null;

    protected override void Start()
    {
        if (_drawOverHud)
        {
            transform.SetAsLastSibling();
        }

        if (Panel is { } panel)
        {
            _panelStartPosition = panel.localPosition;
        }
    }

    /// <summary>Writes the message into the panel.</summary>
    protected void SetMessage(string message)
    {
        if (_messageText is not null)
        {
            _messageText.text = message;
        }
    }

    /// <summary>Shows the panel, keeps it for <paramref name="showTime"/> s after its fade-in, then hides it.</summary>
    public void ShowMessage(float showTime)
    {
        _readyToShow = false;
        KillTweens();
        CancelInvoke(HideKey);
        CancelInvoke(ReadyKey);
        if (Panel is { } panel)
        {
            panel.localPosition = _panelStartPosition;
        }

        _messageGroup?.DOFade(1f, _panelScaleTime).SetUpdate(true);
        Invoke(HideMessage, _panelScaleTime + showTime, HideKey);
    }

    /// <summary>Fades the panel out while it drifts up; it is ready again 1.5 × the hide time later.</summary>
    public void HideMessage()
    {
        KillTweens();
        _messageGroup?.DOFade(0f, _hideTime).SetUpdate(true);
        if (Panel is { } panel)
        {
            var up = _panelStartPosition + new Vector3(0f, _percentUpScreen * Screen.height, 0f);
            panel.DOLocalMove(up, _hideTime).SetUpdate(true);
        }

        Invoke(ReadyToShowNextMessage, _hideTime * 1.5f, ReadyKey);
    }

    /// <summary>The panel is hidden at once and takes the next message.</summary>
    public void ReadyToShowNextMessage()
    {
        KillTweens();
        if (_messageGroup is not null)
        {
            _messageGroup.alpha = 0f;
        }

        _readyToShow = true;
    }

    private void KillTweens()
    {
        if (_messageGroup is not null)
        {
            _messageGroup.DOKill();
            _messageGroup.transform.DOKill();
        }
    }

    protected override void OnDestroy() => KillTweens();
}
