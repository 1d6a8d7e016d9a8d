using System.Numerics;
using Calderwynfield.Engine;
using Calderwynfield.Engine.Platform;
using Calderwynfield.Engine.UI;
using Calderwynfield.Functions;
using Calderwynfield.Systems.Sound;

namespace Calderwynfield.UI;

/// <summary>
/// A pop-in description bubble at a place: it pops up with its text and closes 4 s later. A hide scheduled by an
/// earlier show is ignored once a newer show came (the 3.8 s check).
/// </summary>
public sealed class DescriptionPanelUI : Behaviour
{
    /// <summary>How long a description stays (s of game time).</summary>
    public const float ShowTime = 4f;

    /// <summary>A hide does nothing until this much game time has passed since the last show (s).</summary>
    public const float MinimumShownTime = 3.8f;

    /// <summary>How long the bubble pops in or out (s).</summary>
    public const float PopTime = 0.3f;

    [SerializeField] private GameObject? _descriptionPanel;
    [SerializeField] private Text? _descriptionText;

    private Coroutine? _showRoutine;
    private float _startTime;

    /// <summary>The bubble object.</summary>
    public GameObject? Panel => _descriptionPanel;

    public Text? DescriptionText => _descriptionText;

    /// <summary>Wires the parts (the HUD builder does this before the panel wakes).</summary>
    public void Configure(GameObject panel, Text text)
    {
        _descriptionPanel = panel;
        _descriptionText = text;
    }

    /// <summary>Pops the bubble in at <paramref name="position"/> with the text; it closes 4 s later.</summary>
    public void ShowDescriptionPanel(Vector3 position, string description)
    {
        StopShowRoutine();
        if (_descriptionPanel is null)
        {
            return;
        }

        _descriptionPanel.transform.localScale = Vector3.Zero;
        transform.position = position;
        if (_descriptionText is not null)
        {
            _descriptionText.text = description;
        }

        _startTime = Time.time;
        _descriptionPanel.SetActive(true);
        _showRoutine = StartCoroutine(CWFLibrary.PopScaleFromZero(_descriptionPanel.transform, PopTime));
        VibrateSystem.Instance?.TryToTaptic(TapticTypes.Click);
        Invoke(HideDescriptionPanel, ShowTime);
    }

    /// <summary>Pops the bubble out, unless it was shown less than 3.8 s ago.</summary>
    public void HideDescriptionPanel()
    {
        if (Time.time - _startTime < MinimumShownTime || _descriptionPanel is null)
        {
            return;
        }

        StopShowRoutine();
        _showRoutine = StartCoroutine(CWFLibrary.PopScaleToZero(_descriptionPanel.transform, PopTime));
        StartCoroutine(CWFLibrary.Deactivate(_descriptionPanel, PopTime));
    }

    /// <summary>Closes the bubble now, whenever it was shown.</summary>
    public void HideImmediately()
    {
        _startTime = float.MinValue;
        HideDescriptionPanel();
    }

    private void StopShowRoutine()
    {
        if (_showRoutine is not null)
        {
            StopCoroutine(_showRoutine);
            _showRoutine = null;
        }
    }
}
