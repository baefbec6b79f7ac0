using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.UI.Selectables;

/// <summary>An on/off control; the check mark graphic shows while it is on.</summary>
public class UiToggle : UiSelectable, IUiClick, IUiSubmit
{
    bool isOn;
    UiToggleGroup? group;

    public UiGraphic? Checkmark { get; set; }
    public event Action<bool>? ValueChanged;

    public bool IsOn { get => isOn; set => Set(value, notify: true); }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/> (restoring a saved option, say).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group whose toggles exclude each other; joining one leaves the old one.</summary>
    public UiToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
        }
    }

    void Set(bool value, bool notify)
    {
        if (value == isOn) { ShowCheck(); return; }
        if (!value && group != null && !group.AllowSwitchOff && group.IsOnlyOn(this)) return;
        isOn = value;
        if (value) group?.TurnOthersOff(this);
        ShowCheck();
        if (notify) Listeners.Raise(ValueChanged, value, "UiToggle: a change handler of " + Name);
    }

    void ShowCheck()
    {
        if (Checkmark != null) Checkmark.Enabled = isOn;
    }

    protected internal override void OnStart() => ShowCheck();

    public virtual void OnClick(PointerEvent e) { if (IsInteractable()) IsOn = !IsOn; }
    public virtual void OnSubmit(UiEvent e) { if (IsInteractable()) IsOn = !IsOn; }

    protected internal override void OnDestroyed() => Group = null;
}

/// <summary>Toggles of which at most one is on (exactly one unless switching off is allowed).</summary>
public sealed class UiToggleGroup : Component
{
    readonly List<UiToggle> toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<UiToggle> Toggles => toggles;
    public UiToggle? ActiveToggle => toggles.FirstOrDefault(t => t.IsOn);

    internal void Add(UiToggle t)
    {
        if (toggles.Contains(t)) return;
        toggles.Add(t);
        if (t.IsOn) TurnOthersOff(t);
    }

    internal void Remove(UiToggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(UiToggle t) => t.IsOn && toggles.All(o => o == t || !o.IsOn);

    internal void TurnOthersOff(UiToggle keep)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try { foreach (var o in toggles.ToArray()) if (o != keep && o.IsOn) o.IsOn = false; }
        finally { AllowSwitchOff = allow; }
    }
}
