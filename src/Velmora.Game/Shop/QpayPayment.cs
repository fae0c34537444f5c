using System.Globalization;
using QRCoder;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Account;
using Velmora.Game.Api;
using Velmora.Game.Economy;
using Velmora.Game.Shell;
using Velmora.Game.Store;
using Velmora.Protocol.Api;
using Velmora.Protocol.Json;
using Velmora.Protocol.Records;
using Velmora.Rules.Shop;

namespace Velmora.Game.Shop;

/// <summary>
/// The QR invoice: asks the backend for an invoice, shows its QR code, the bank apps' buttons and
/// its web link, and asks whether it was paid when the player says so or comes back to the game.
/// The invoice awaiting payment is kept in the store until it is paid or given up, so a payment
/// made while the game was closed is still applied when it opens again.
/// </summary>
public sealed class QpayPayment : Singleton<QpayPayment>
{
    public const string GET_QPAY = ApiRoutes.QPay;
    public const string CHECK_PAYED = ApiRoutes.CheckPayed;
    public const string LAST_TITLE = "LAST_TITLE";
    public const string LAST_PAYMENT = "LAST_PAYMENT";

    public const string NotPaidText = "Төлбөр төлөгдөөгүй байна.";
    public const string NoAppText = "Банкны апп нээгдсэнгүй.";
    public const string NoLinkText = "Нэхэмжлэлийн холбоос алга.";
    public const string UnknownInvoiceText = "Нэхэмжлэл олдсонгүй. Дахин үүсгэнэ үү.";
    public const string BadInvoiceText = "QPay үүсгэхэд алдаа гарлаа.";
    public const string PaidText = "Payment success!!";

    /// <summary>Seconds the check button rests after a press.</summary>
    public const float CheckCoolDown = 3f;

    /// <summary>Pixels a side of the invoice's QR picture.</summary>
    public const int QrSize = 256;

    /// <summary>The bank apps' deep-link prefixes, in button order; the invoice's QR text follows.</summary>
    public static readonly IReadOnlyList<string> QPAY_URL =
    [
        "khanbank://q?qPay_QRcode=",
        "statebankmongolia://q?qPay_QRcode=",
        "xacbank://q?qPay_QRcode=",
        "tdbbank://q?qPay_QRcode=",
        "socialpay-payment://q?qPay_QRcode=",
        "most://q?qPay_QRcode=",
        "nibank://q?qPay_QRcode=",
        "ckbank://q?qPay_QRcode=",
        "capitronbank://q?qPay_QRcode=",
        "bogdbank://q?qPay_QRcode=",
        "transbank://q?qPay_QRcode=",
        "mbank://q?qPay_QRcode=",
        "ard://q?qPay_QRcode=",
        "arig://q?qPay_QRcode=",
        "Monpay://q?qPay_QRcode=",
        "qpaywallet://q?qPay_QRcode=",
    ];

    /// <summary>The banks' names on their buttons, in the same order.</summary>
    public static readonly IReadOnlyList<string> BankNames =
    [
        "Хаан банк", "Төрийн банк", "Хас банк", "ХХБ", "SocialPay", "MOST money", "НИБ", "Чингис хаан",
        "Капитрон", "Богд банк", "Тээвэр хөгжил", "M bank", "Ard", "Ариг банк", "Monpay", "qPay хэтэвч",
    ];

    public Label? titleTxt;
    public Label? titleTxtInSuccess;
    public Image? qrImage;
    public Label? bankTxt;
    public Label? checkTimeTxt;
    public Button? checkButton;
    public List<Button> bankBtns = [];
    public Node? qpayPanel;
    public Node? qpaySuccessPanel;
    public Node? addedChipsParent;
    public Label? addedChipsTxt;
    public Profile? profile;

    /// <summary>Where paid equipment goes; the scene's shop when not set.</summary>
    public HashlagaShop? hashlagaShop;

    public bool isPaused;

    /// <summary>The invoice shown.</summary>
    public PaymentResponse? paymentResponseTemp;

    private float _coolDown;
    private bool _requesting;
    private bool _checking;
    private bool _wired;

    public float CoolDownLeft => _coolDown;

    protected override void Start()
    {
        if (!_wired)
        {
            _wired = true;
            for (var i = 0; i < bankBtns.Count; i++)
            {
                var index = i;
                bankBtns[i].AddListener(() => OnClickBank(index));
            }
        }
        checkTimeTxt?.Node.SetActive(false);
        if (PrefsCont.HasKey(LAST_PAYMENT))
        {
            // An invoice left open when the game closed: shown again, and asked about at once.
            ReqSuccess(PrefsCont.GetString(LAST_PAYMENT, ""));
            if (paymentResponseTemp is not null)
            {
                CheckPayed(true);
            }
        }
    }

    protected override void Update()
    {
        if (_coolDown <= 0)
        {
            return;
        }
        _coolDown = Math.Max(0, _coolDown - Time.UnscaledDeltaTime);
        if (_coolDown > 0)
        {
            if (checkTimeTxt is not null)
            {
                checkTimeTxt.Text = _coolDown.ToString("0.0", CultureInfo.InvariantCulture) + "s";
            }
            return;
        }
        if (checkButton is not null)
        {
            checkButton.Interactable = true;
        }
        checkTimeTxt?.Node.SetActive(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        isPaused = !hasFocus;
        if (hasFocus)
        {
            Returned();
        }
    }

    protected override void OnApplicationPause(bool paused)
    {
        isPaused = paused;
        if (!paused)
        {
            Returned();
        }
    }

    /// <summary>Back from the bank app, most likely: an open invoice is asked about without a press.</summary>
    private void Returned()
    {
        if (PrefsCont.HasKey(LAST_PAYMENT))
        {
            CheckPayed(true);
        }
    }

    public void Pay(string prod_id, string title)
    {
        // One invoice request at a time: a second tap would make a second invoice.
        if (_requesting || prod_id.Length == 0 || NetworkRequest.Instance is not { } api)
        {
            return;
        }
        _requesting = true;
        ToastControl.Instance?.ShowLoading();
        SetTitles(title);
        PrefsCont.SetString(LAST_TITLE, title);
        api.Request(GET_QPAY, [new RequestFeilds("prod_id", prod_id)],
            data =>
            {
                _requesting = false;
                ReqSuccess(data);
            },
            _ =>
            {
                _requesting = false;
                ToastControl.Instance?.HideLoading();
            },
            true, NetworkRequest.DefaultTimeOut);
    }

    /// <summary>Shows an invoice (a fresh one, or the one stored) and keeps it until it is settled.</summary>
    public void ReqSuccess(string data)
    {
        ToastControl.Instance?.HideLoading();
        var invoice = WireJson.TryDeserialize<PaymentResponse>(data);
        if (invoice is null || invoice.QrText.Length == 0)
        {
            // Nothing that can be paid: nothing is kept, and the player is told.
            PrefsCont.DeleteKey(LAST_PAYMENT);
            paymentResponseTemp = null;
            qpayPanel?.SetActive(false);
            ShowRed(BadInvoiceText);
            return;
        }
        SetTitles(PrefsCont.GetString(LAST_TITLE, ""));
        PrefsCont.SetString(LAST_PAYMENT, data);
        paymentResponseTemp = invoice;
        qpaySuccessPanel?.SetActive(false);
        qpayPanel?.SetActive(true);
        if (bankTxt is not null)
        {
            bankTxt.Text = invoice.QPayShortUrl;
        }
        if (qrImage is not null)
        {
            qrImage.Sprite = QrSprite(invoice.QrText);
        }
    }

    public void OnClickBank(int index)
    {
        if (paymentResponseTemp is not { } invoice || index < 0 || index >= QPAY_URL.Count)
        {
            return;
        }
        Open(QPAY_URL[index] + invoice.QrText, NoAppText);
    }

    /// <summary>The invoice's web link, for a player without a bank app on this machine.</summary>
    public void OnBankButtonClicked()
    {
        if (paymentResponseTemp is not { } invoice)
        {
            return;
        }
        if (invoice.QPayShortUrl.Length == 0)
        {
            ShowRed(NoLinkText);
            return;
        }
        Open(invoice.QPayShortUrl, NoLinkText);
    }

    private void Open(string url, string failure)
    {
        if (!Host.Platform.UrlOpener.Open(url))
        {
            ShowRed(failure);
        }
    }

    public void OnClickCheckPayment()
    {
        if (_coolDown > 0)
        {
            return;
        }
        CheckPayed(true);
        _coolDown = CheckCoolDown;
        if (checkButton is not null)
        {
            checkButton.Interactable = false;
        }
        if (checkTimeTxt is not null)
        {
            checkTimeTxt.Text = _coolDown.ToString("0.0", CultureInfo.InvariantCulture) + "s";
            checkTimeTxt.Node.SetActive(true);
        }
    }

    public void CheckPayed(bool withToast)
    {
        // One question at a time: the answer to the first settles what a second would ask.
        if (_checking || paymentResponseTemp is not { } invoice || NetworkRequest.Instance is not { } api)
        {
            return;
        }
        _checking = true;
        if (withToast)
        {
            ToastControl.Instance?.ShowLoading();
        }
        api.Request(CHECK_PAYED, [new RequestFeilds("paymentId", invoice.PaymentId.ToString(CultureInfo.InvariantCulture))],
            data =>
            {
                _checking = false;
                PaymentSuccess(data);
            },
            code =>
            {
                _checking = false;
                if (withToast || code != (int)ResponseCodes.PAYMENT_NOT_SUCCESS)
                {
                    PaymentNotSuccess(code);
                }
            },
            true, NetworkRequest.DefaultTimeOut);
    }

    public void PaymentSuccess(string data)
    {
        ToastControl.Instance?.HideLoading();
        if (WireJson.TryDeserialize<PayResponse>(data) is not { } paid)
        {
            // The server said paid but sent nothing readable: the invoice stays, to be asked about again.
            ShowRed(ResultCodeTexts.Fallback);
            return;
        }
        if (paid.Token.Length > 0)
        {
            GameData.AUTHENT.BecomeVip(paid.Token);
            (profile ?? FindProfile())?.UpdatePro();
            HearthControl.InstanceOrNull?.ProUpdate();
        }
        if (paid.AddedChips > 0)
        {
            if (ChipsControl.InstanceOrNull is { } chips)
            {
                chips.SetChipsFromServer(paid.Chips);
            }
            else
            {
                ChipsControl.AddChips(paid.Chips - ChipsControl.CHIPS_COUNT);
            }
            if (addedChipsTxt is not null)
            {
                addedChipsTxt.Text = "+" + paid.AddedChips.ToString("N0", CultureInfo.InvariantCulture);
            }
            addedChipsParent?.SetActive(true);
        }
        else
        {
            addedChipsParent?.SetActive(false);
        }
        if (Products.IsCloth(paid.ProdId) || Products.IsBow(paid.ProdId))
        {
            var shop = hashlagaShop ?? HashlagaShop.InstanceOrNull;
            if (shop is not null)
            {
                shop.OnItemBought(paid.ProdId);
            }
            else
            {
                HashlagaShop.StoreBought(paid.ProdId);
            }
        }
        foreach (var item in MarketControl.InstanceOrNull?.marketItems ?? [])
        {
            item.UpdatePro();
        }
        qpaySuccessPanel?.SetActive(true);
        qpayPanel?.SetActive(false);
        PrefsCont.DeleteKey(LAST_PAYMENT);
        paymentResponseTemp = null;
        Log.Write(PaidText);
    }

    public void PaymentNotSuccess(int code)
    {
        ToastControl.Instance?.HideLoading();
        switch ((ResponseCodes)code)
        {
            case ResponseCodes.PAYMENT_NOT_SUCCESS:
                ShowRed(NotPaidText);
                break;
            case ResponseCodes.INVALID_PAYMENT_ID:
                // The server knows no such invoice: keeping it would only ask again for ever.
                PrefsCont.DeleteKey(LAST_PAYMENT);
                paymentResponseTemp = null;
                qpayPanel?.SetActive(false);
                ShowRed(UnknownInvoiceText);
                break;
            default:
                // No connection (its alert is up) or another refusal: the invoice stays for the next check.
                break;
        }
    }

    public void CancelPayment()
    {
        // Asked once more, quietly: a payment made just before the cancel is still applied.
        CheckPayed(false);
        PrefsCont.DeleteKey(LAST_PAYMENT);
        qpayPanel?.SetActive(false);
    }

    public void CloseSuccess() => qpaySuccessPanel?.SetActive(false);

    private void SetTitles(string title)
    {
        if (titleTxt is not null)
        {
            titleTxt.Text = title;
        }
        if (titleTxtInSuccess is not null)
        {
            titleTxtInSuccess.Text = title;
        }
    }

    private Profile? FindProfile()
    {
        var top = Node;
        while (top.Parent is { } parent)
        {
            top = parent;
        }
        return top.GetComponentInChildren<Profile>(includeInactive: true);
    }

    private static void ShowRed(string text) => ToastControl.Instance?.ShowMiniGreenAlert(text, Scenes.Theme.Red);

    /// <summary>The QR code of <paramref name="text"/>, quiet zone included, drawn <see cref="QrSize"/> pixels a side.</summary>
    public static Sprite QrSprite(string text)
    {
        using var generator = new QRCodeGenerator();
        using var data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        var modules = data.ModuleMatrix;
        var n = modules.Count;
        var rgba = new byte[QrSize * QrSize * 4];
        for (var y = 0; y < QrSize; y++)
        {
            var row = modules[y * n / QrSize];
            for (var x = 0; x < QrSize; x++)
            {
                var v = row[x * n / QrSize] ? (byte)0 : (byte)255;
                var i = ((y * QrSize) + x) * 4;
                rgba[i] = v;
                rgba[i + 1] = v;
                rgba[i + 2] = v;
                rgba[i + 3] = 255;
            }
        }
        return new Sprite("QPayQr", QrSize, QrSize, rgba);
    }
}
