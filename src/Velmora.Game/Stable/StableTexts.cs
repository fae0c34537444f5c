namespace Velmora.Game.Stable;

/// <summary>What the stable's panels say, in one place.</summary>
public static class StableTexts
{
    public const string NotEnoughChips = "Таны зоос хүрэлцэхгүй байна.";
    public const string HorseAdded = "Адуу ажмилттай нэмэгдлээ.";

    // The й and ё of these two are written as a base letter and a combining mark; the label joins them.
    public const string NameTooShort = "Адууны нэр нь 3-с дээш тэмдэгт ба\u0438\u0306х е\u0308сто\u0438\u0306.";
    public const string SellText = "Та морио зарахдаа итгэлтэ\u0438\u0306 ба\u0438\u0306на уу?";

    public const string NameTooLong = "Адууны нэр 32-оос ихгүй тэмдэгттэй, зөвхөн үсэг, тоо, тэмдэгтээс бүрдэх ёстой.";
    public const string NameChanged = "Адууны нэр амжилттай өөрчлөгдлөө.";
    public const string SellTitle = "Морио зарах";
    public const string Sold = "Амжилттай.";
    public const string LastHorse = "Сүүлийн морио зарах боломжгүй.";
    public const string ChooseAge = "Нас сонгоно уу.";
    public const string NotConnected = "Сервертэй холбогдож байна. Түр хүлээгээд дахин оролдоно уу.";
    public const string SearchNotStarted = "Хайлт эхэлсэнгүй. Дахин оролдоно уу.";
}
