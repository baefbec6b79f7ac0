using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Services.Store;

/// <summary>The desktop's purchase confirmation: the product and its price, buy, cancel, and a row of failures to try.</summary>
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

    public static PurchaseDialog Open(InAppStore store, StoreProduct product)
    {
        var screen = StandInScreen.Open("PurchaseDialog", Color.FromBytes(6, 8, 12, 140));
        var dialog = new PurchaseDialog(store, product, screen);
        var failures = Ui.Row("Failures", spacing: 8).Anchor(0.5f, 0).At(0, 20).Size(660, 34);
        foreach (var (name, reason) in InAppStore.DialogFailures)
            failures.Add(screen.Button(name, Label(reason), StandInScreen.Quiet, () => dialog.Answer(name), 13).Layout(preferredWidth: 124, preferredHeight: 34));

        screen.Root.Add(Ui.Picture("Card", StandInScreen.Card).Anchor(0.5f, 0.5f).Size(700, 380).Add(
            Ui.Text("Store", "STEELBAY STORE", 18, StandInScreen.TextDim, UiAlign.UpperLeft).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -18).Size(-48, 24),
            Ui.Text("Title", product.Title.Length > 0 ? product.Title : product.Id, 34, Color.White, UiAlign.UpperLeft).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -50).Size(-48, 44),
            Ui.Text("Description", product.Description, 18, StandInScreen.TextDim, UiAlign.UpperLeft).Anchors(new(0, 1), new(1, 1)).Pivot(0.5f, 1).At(0, -100).Size(-48, 48),
            Ui.Text("Price", product.PriceText, 40, StandInScreen.Accent, UiAlign.MiddleLeft).Anchor(0, 0.5f, new(0, 0.5f)).At(24, 0).Size(320, 56),
            Ui.Text("Currency", product.CurrencyCode, 18, StandInScreen.TextDim, UiAlign.MiddleRight).Anchor(1, 0.5f, new(1, 0.5f)).At(-24, 0).Size(200, 56),
            screen.Button("Cancel", "CANCEL", StandInScreen.Quiet, () => dialog.Answer("Cancel")).Anchor(0.5f, 0).At(-150, 90).Size(260, 60),
            screen.Button("Buy", "BUY", StandInScreen.Accent, () => dialog.Answer("Buy"), 26).Anchor(0.5f, 0).At(150, 90).Size(260, 60),
            failures));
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

    public bool Press(string button) => screen.Press(button);

    void Answer(string button)
    {
        if (answered) return;
        answered = true;
        Close();
        store.DialogAnswered(Product, button);
    }

    public void Close() => screen.Close();
}
