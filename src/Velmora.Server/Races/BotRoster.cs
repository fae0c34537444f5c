using System.Globalization;
using Velmora.Protocol.Lobby;
using Velmora.Protocol.Records;

namespace Velmora.Server.Races;

/// <summary>
/// Bot players that look like the players beside them in the lobby: a rider's name, a named horse
/// of the race's age class in one of the coats, a hat and an outfit the client dresses riders in, a
/// built-in avatar or none, and experience spread as a field of players' is (most new, a few old
/// hands). Their ids are not numbers, so no account can ever be taken for one.
/// </summary>
internal static class BotRoster
{
    /// <summary>The coats, hats, outfits and built-in avatars the client has.</summary>
    public const int COATS = 10;
    public const int HATS = 6;
    public const int OUTFITS = 10;
    public const int AVATARS = 12;

    /// <summary>Experience of the most seasoned bot.</summary>
    public const int MAX_XP = 2500;

    public const string ID_PREFIX = "bot";

    public static readonly IReadOnlyList<string> Names =
    [
        "Батбаяр", "Ганзориг", "Тэмүүлэн", "Мөнх-Эрдэнэ", "Энхбаяр", "Баярсайхан", "Сүхбат", "Ариунболд",
        "Эрдэнэбат", "Төмөрбаатар", "Ганболд", "Отгонбаяр", "Билгүүн", "Хүслэн", "Намуун", "Анужин",
        "Мөнхзул", "Сарангэрэл", "Оюунчимэг", "Золбоо", "Тэнгис", "Бат-Очир", "Дашдорж", "Цэрэндорж",
        "Жаргалсайхан", "Уянга", "Номин", "Ундрах", "Гэрэлт", "Өлзийбат", "Мягмарсүрэн", "Лхагвасүрэн",
        "Баатарсүх", "Энхтүвшин", "Түвшинбаяр", "Амарсанаа", "Хонгорзул", "Должинсүрэн", "Бямбадорж", "Цогтбаяр",
    ];

    public static readonly IReadOnlyList<string> HorseNames =
    [
        "Хурдан хүрэн", "Салхин шарга", "Цагаан морь", "Хар азарга", "Алтан жороо", "Тэнгэрийн хүлэг",
        "Шонхор", "Бүргэд", "Хонгор", "Зээрд", "Саарал", "Халтар", "Бор хээр", "Шар халзан",
        "Аянгын хүлэг", "Хангай", "Тал нутгийн хүрэн", "Мөнгөн дэл", "Од", "Сумъяа",
    ];

    public static IReadOnlyList<JoinPlayerInfo> Make(int count, int ageClass, int seed)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var random = new Random(seed);
        var names = Shuffled(Names, random);
        var horses = Shuffled(HorseNames, random);
        var players = new JoinPlayerInfo[count];
        for (var i = 0; i < count; i++)
        {
            var lap = i / names.Length;
            var name = names[i % names.Length] + (lap == 0 ? "" : " " + (lap + 1).ToString(CultureInfo.InvariantCulture));
            // Squared, so most bots have little experience and a few a lot.
            var seasoned = random.NextDouble();
            players[i] = new JoinPlayerInfo
            {
                Id = ID_PREFIX + (i + 1).ToString(CultureInfo.InvariantCulture),
                Index = i,
                Name = name,
                Xp = (int)(seasoned * seasoned * MAX_XP),
                // About one in three players keeps the empty picture.
                PictureUrl = random.Next(3) == 0 ? "" : random.Next(AVATARS).ToString(CultureInfo.InvariantCulture),
                UHat = random.Next(HATS),
                UCloth = random.Next(OUTFITS),
                Horse = new Horse
                {
                    Id = 0,
                    Name = horses[i % horses.Length],
                    Zus = random.Next(COATS),
                    Age = ageClass,
                },
            };
        }
        return players;
    }

    private static string[] Shuffled(IReadOnlyList<string> items, Random random)
    {
        var copy = items.ToArray();
        random.Shuffle(copy);
        return copy;
    }
}
