using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Services.Store;

/// <summary>
/// The desktop's purchase sheet, as a store shows it: the product's title, its contents, its price,
/// buy and cancel. A developer's store adds a row of failure outcomes; tests answer with them either way.
/// </summary>
internal sealed class PurchaseDialog
{
    readonly InAppStore store;
    readonly StandInScreen screen;
    bool answered;

    PurchaseDialog(InAppStore store, StoreProduct product, StandInScreen screen)
    {
        this.store = store;
        this.screen = screen;
        Product = product;
    }

    public StoreProduct Product { get; }

    public static PurchaseDialog Open(InAppStore store, StoreProduct product, bool showFailures)
    {
        var screen = StandInScreen.Open("PurchaseDialog", Color.FromBytes(6, 8, 12, 140));
        var dialog = new PurchaseDialog(store, product, screen);
        var card = Ui.Picture("Card", StandInScreen.Card).Anchor(0.5f, 0.5f).Size(700, 380).Add(
            Ui.Text("Title", product.Title, 34, Color.White, UiAlign.UpperLeft).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -28).Size(-48, 44),
            Ui.Text("Description", product.Description, 18, StandInScreen.TextDim, UiAlign.UpperLeft).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -80).Size(-48, 72),
            Ui.Text("Price", product.PriceText, 40, StandInScreen.Accent, UiAlign.MiddleLeft).Anchor(0, 0.5f, new(0, 0.5f)).At(24, -10).Size(400, 56),
            screen.Button("Cancel", "CANCEL", StandInScreen.Quiet, () => dialog.Answer("Cancel")).Anchor(0.5f, 0).At(-150, showFailures ? 90 : 40).Size(260, 60),
            screen.Button("Buy", "BUY", StandInScreen.Accent, () => dialog.Answer("Buy"), 26).Anchor(0.5f, 0).At(150, showFailures ? 90 : 40).Size(260, 60));
        if (showFailures)
        {
            var failures = Ui.Row("Failures", spacing: 8).Anchor(0.5f, 0).At(0, 20).Size(660, 34);
            foreach (var (name, reason) in InAppStore.DialogFailures)
                failures.Add(screen.Button(name, Label(reason), StandInScreen.Quiet, () => dialog.Answer(name), 13).Layout(preferredWidth: 124, preferredHeight: 34));
            card.Add(failures);
        }
        screen.Root.Add(card);
        return dialog;
    }

    static string Label(StoreFailureReason reason) => reason switch
    {
        StoreFailureReason.PaymentDeclined => "DECLINED",
        StoreFailureReason.PurchasingUnavailable => "UNAVAILABLE",
        StoreFailureReason.SignatureInvalid => "BAD SIGNATURE",
        StoreFailureReason.DuplicateTransaction => "DUPLICATE",
        _ => "UNKNOWN ERROR",
    };

    public IReadOnlyCollection<string> ButtonNames => screen.ButtonNames;

    /// <summary>A shown button, or a failure outcome by name whether or not the sheet shows it.</summary>
    public bool Press(string button)
    {
        if (screen.Press(button)) return true;
        if (answered || !InAppStore.DialogFailures.ContainsKey(button)) return false;
        Answer(button);
        return true;
    }

    void Answer(string button)
    {
        if (answered) return;
        answered = true;
        Close();
        store.DialogAnswered(Product, button);
    }

    public void Close() => screen.Close();
}
