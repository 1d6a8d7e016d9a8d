using System.Collections;
using System.Numerics;
using Calderwynfield.Common;
using Calderwynfield.Engine;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Managers;
using Calderwynfield.Systems;

namespace Calderwynfield.UI;

/// <summary>
/// Turns every money gain into a toast that names its reason, one toast at a time and in the order earned: each
/// stays 3 s, then slides down and fades out over 0.5 s, and the next starts within 0.25 s of its removal.
/// </summary>
public sealed class ChangeMoneyPanelSpawner : Behaviour
{
    /// <summary>How often the queue is checked, seconds of game time.</summary>
    public const float CheckCooldown = 0.25f;

    [SerializeField] private RectTransform? _spawnPoint;
    [SerializeField] private ChangeMoneyPanel? _moneyPanel;
    [SerializeField] private float _showDuration = 3f;
    [SerializeField] private float _panelHideOffset = 200f;

    private readonly List<ResourceData> _updateEvents = new();
    private readonly WaitForSeconds _checkCooldown = new(CheckCooldown);
    private bool _isShowPanel;

    /// <summary>The gains still to show, oldest first (the one on screen included).</summary>
    public IReadOnlyList<ResourceData> Queue => _updateEvents;

    /// <summary>True while a toast is on screen.</summary>
    public bool IsShowPanel => _isShowPanel;

    public void Configure(RectTransform spawnPoint, ChangeMoneyPanel template)
    {
        _spawnPoint = spawnPoint;
        _moneyPanel = template;
    }

    protected override void OnEnable() => GlobalEventsManager.OnEarn += OnEarn;

    protected override void OnDisable() => GlobalEventsManager.OnEarn -= OnEarn;

    protected override void Start() => StartCoroutine(CheckQueue());

    private void OnEarn(ProfitTypes type, CurrencyData data) => _updateEvents.Add(new ProfitData(type, data.Amount));

    private IEnumerator CheckQueue()
    {
        while (true)
        {
            if (!_isShowPanel && _updateEvents.Count > 0)
            {
                _isShowPanel = true;
                StartCoroutine(ShowPanel(_updateEvents[0]));
            }

            yield return _checkCooldown;
        }
    }

    private IEnumerator ShowPanel(ResourceData data)
    {
        ChangeMoneyPanel? panel = null;
        if (_moneyPanel is not null)
        {
            panel = Instantiate(_moneyPanel, transform);
            panel.gameObject.SetActive(true);
            if (_spawnPoint is not null)
            {
                panel.transform.localPosition = _spawnPoint.localPosition;
            }

            panel.Initialize(data);
        }

        yield return new WaitForSeconds(_showDuration);
        if (panel is not null && Alive(panel))
        {
            var from = panel.transform.localPosition;
            if (panel.Group is { } group)
            {
                StartCoroutine(CWFLibrary.DOFadeCanvasGroup(group, 0f, GlobalConstants.MoneyToastHideDuration));
            }

            StartCoroutine(CWFLibrary.DOLocalMove(panel.transform, from - new Vector3(0f, _panelHideOffset, 0f), GlobalConstants.MoneyToastHideDuration));
        }

        yield return new WaitForSeconds(GlobalConstants.MoneyToastHideDuration + GlobalConstants.MoneyToastHideDuration);
        if (panel is not null && Alive(panel))
        {
            Destroy(panel.gameObject);
        }

        _updateEvents.RemoveAt(0);
        _isShowPanel = false;
    }
}
