using App;
using CatRace.Engine;
using R3;

namespace AppPlayerView;

/// <summary>Wires a button: a click plays its sound, then runs its action, for as long as an owner object lives.</summary>
public static class ButtonUtility
{
    public static void ApplyAttributeButton(Button button, Action action, GameObject takeUnitDestroyTarget, SoundResource.SE se)
    {
        ArgumentNullException.ThrowIfNull(action);
        button.OnClickAsObservable()
            .RegisterClickSE(se)
            .TakeUntilDestroy(takeUnitDestroyTarget)
            .Subscribe(action, static (_, a) => a());
    }

    public static void ApplyPositiveButton(Button button, Action action, GameObject takeUnitDestroyTarget) =>
        ApplyAttributeButton(button, action, takeUnitDestroyTarget, ConfigUi.POSITIVE_SE);

    public static void ApplyNegativeButton(Button button, Action action, GameObject takeUnitDestroyTarget) =>
        ApplyAttributeButton(button, action, takeUnitDestroyTarget, ConfigUi.NEGATIVE_SE);

    public static void ApplyPositiveAttribute(this Button self, Action action, GameObject takeUnitDestroyTarget) =>
        ApplyPositiveButton(self, action, takeUnitDestroyTarget);

    public static void ApplyNegativeAttribute(this Button self, Action action, GameObject takeUnitDestroyTarget) =>
        ApplyNegativeButton(self, action, takeUnitDestroyTarget);

    /// <summary>Greys the button and its label out and makes it unclickable, or gives both back their white.</summary>
    public static void SetGrayOut(this Button self, bool isGrayOut)
    {
        var color = isGrayOut ? ConfigUi.DisableButtonColor : Color.White;
        // The grey is the whole disabled look: no extra state tint on top of it.
        self.Colors = self.Colors with { Disabled = Color.White };
        if ((self.TargetGraphic ?? self.GetComponent<Image>()) is { } picture)
            picture.Color = color;
        self.Interactable = !isGrayOut;
        if (self.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            label.Color = color;
    }
}
