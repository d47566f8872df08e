/*
 * Passes a tab's click to the callback given through Init and switches the tab between its two
 * looks. It does not select itself: the owner's callback decides, then calls OnSelected or
 * OnDeselected on each tab.
 */
using System.Numerics;
using Breachline.Game.sound;
using Breachline.Platform.Objects;
using Breachline.Platform.UI;

namespace Breachline.Game.ui;

/// <summary>A stat's tab on the upgrade page: selected and unselected looks, and a badge when the stat can be bought.</summary>
public sealed class UpgradeItem : Component
{
    public Text? upgradeName;
    public GameObject? activeGroup;
    public GameObject? passiveGroup;
    public Vector4 activeColor = Vector4.One;
    public Vector4 passiveColor = new(0.7f, 0.72f, 0.75f, 1f);
    public GameObject? indicator;

    private Button? _button;
    /// <summary>
    /// Replaced by each Init call; until the first one a click only plays the sound.
    /// </summary>
    private Action? _buttonClickCallback;
    private Action? _onClick;

    public bool IsSelected { get; private set; }

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _onClick = OnButtonClick;
        _button?.onClick.AddListener(_onClick);
    }

    protected override void OnDestroyed()
    {
        if (_onClick != null) _button?.onClick.RemoveListener(_onClick);
    }

    public void Init(Action callback) => _buttonClickCallback = callback;

    /// <summary>
    /// Changes the badge alone; the tab stays clickable whatever the value.
    /// </summary>
    public void UpdateButton(bool canUpgrade) => indicator?.SetActive(canUpgrade);

    public void OnButtonClick()
    {
        _buttonClickCallback?.Invoke();
        SoundManager.PlaySoundEffect(MainMenuPage.UiClickSound);
    }

    /// <summary>
    /// Leaves the other tabs as they are, so the caller must deselect them to keep one selected.
    /// </summary>
    public void OnSelected()
    {
        IsSelected = true;
        if (upgradeName != null) upgradeName.color = activeColor;
        passiveGroup?.SetActive(false);
        activeGroup?.SetActive(true);
    }

    public void OnDeselected()
    {
        IsSelected = false;
        if (upgradeName != null) upgradeName.color = passiveColor;
        passiveGroup?.SetActive(true);
        activeGroup?.SetActive(false);
    }
}
