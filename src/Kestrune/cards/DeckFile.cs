using System.Numerics;
using System.Text.Json;
using Kestrune.Engine;

namespace Kestrune.Cards;

/// <summary>
/// Reads card-skin decks: <c>index.json</c> lists the skin folders in deck-index order, and each folder's
/// <c>deck.json</c> names the skin, its card back, its discard-pile scale and its 52 cards with their pictures,
/// which lie beside it. A fault fails the load with an <see cref="InvalidDataException"/> naming the file
/// and the field; nothing is returned half-read.
/// </summary>
public static class DeckFile
{
    public const string IndexFileName = "index.json";
    public const string DeckFileName = "deck.json";

    /// <summary>
    /// Loads every skin listed in <c>index.json</c> of <paramref name="decksFolder"/>, in the listed order. A
    /// damaged skin (its deck file or one of its pictures) is left out and its message, naming the file and
    /// the field, goes to <paramref name="skipped"/>, so one bad skin costs only itself; a damaged index
    /// fails the whole load. The list is empty when every listed skin was damaged.
    /// </summary>
    public static List<CardSkin> LoadSkins(string decksFolder, ICollection<string>? skipped = null)
    {
        string indexPath = Path.Combine(decksFolder, IndexFileName);
        using JsonDocument index = ReadJson(indexPath);
        try
        {
            return LoadListedSkins(decksFolder, indexPath, index, skipped ?? new List<string>());
        }
        catch (InvalidOperationException e)
        {
            throw BrokenText(indexPath, e);
        }
    }

    private static List<CardSkin> LoadListedSkins(string decksFolder, string indexPath, JsonDocument index, ICollection<string> skipped)
    {
        if (index.RootElement.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{indexPath}: a deck index is a JSON list of skin folder names");

        var decks = new List<CardSkin>();
        var ids = new List<string>();
        int position = 0;
        foreach (JsonElement entry in index.RootElement.EnumerateArray())
        {
            string field = $"[{position++}]";
            string id = entry.ValueKind == JsonValueKind.String ? entry.GetString()! : "";
            if (!IsPlainFileName(id))
                throw new InvalidDataException($"{indexPath}: entry {field} must be the name of a folder beside the index");
            ids.Add(id);
        }
        if (ids.Count == 0)
            throw new InvalidDataException($"{indexPath}: the deck index lists no skin");
        foreach (string id in ids)
        {
            try
            {
                decks.Add(Load(Path.Combine(decksFolder, id, DeckFileName)));
            }
            catch (InvalidDataException e)
            {
                skipped.Add(e.Message);
            }
        }
        return decks;
    }

    /// <summary>Loads one skin's <c>deck.json</c>; its pictures are read from the same folder.</summary>
    public static CardSkin Load(string deckPath)
    {
        using JsonDocument document = ReadJson(deckPath);
        try
        {
            return ReadDeck(deckPath, document.RootElement);
        }
        catch (InvalidOperationException e)
        {
            throw BrokenText(deckPath, e);
        }
    }

    private static CardSkin ReadDeck(string deckPath, JsonElement root)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(deckPath)) ?? ".";
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{deckPath}: a deck is a JSON object with name, cardBack, discardedCardLocalScale and cards");

        var deck = new CardSkin();
        bool hasBack = false, hasCards = false;
        foreach (JsonProperty property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "name":
                    if (property.Value.ValueKind != JsonValueKind.String)
                        throw FieldError(deckPath, "name", "must be a text");
                    deck.name = property.Value.GetString()!;
                    break;
                case "cardBack":
                    deck.cardBack = LoadPicture(deckPath, folder, "cardBack", property.Value);
                    hasBack = true;
                    break;
                case "discardedCardLocalScale":
                    deck.discardedCardLocalScale = ReadScale(deckPath, property.Value);
                    break;
                case "cards":
                    deck.cards = ReadCards(deckPath, folder, property.Value);
                    hasCards = true;
                    break;
                default:
                    throw FieldError(deckPath, property.Name, "is not a deck field");
            }
        }
        if (!hasBack)
            throw FieldError(deckPath, "cardBack", "is missing: a skin needs a card back");
        if (!hasCards)
            throw FieldError(deckPath, "cards", "is missing: a skin needs its 52 cards");
        return deck;
    }

    private static List<SkinCard> ReadCards(string deckPath, string folder, JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array)
            throw FieldError(deckPath, "cards", "must be a list of 52 cards");
        var cards = new List<SkinCard>(52);
        var seen = new HashSet<(Suit, Rank)>();
        foreach (JsonElement entry in element.EnumerateArray())
        {
            string field = $"cards[{cards.Count}]";
            if (entry.ValueKind != JsonValueKind.Object)
                throw FieldError(deckPath, field, "must be an object with suit, rank and sprite");
            Suit? suit = null;
            Rank? rank = null;
            Sprite? sprite = null;
            foreach (JsonProperty property in entry.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "suit":
                        suit = ReadEnum<Suit>(deckPath, $"{field}.suit", property.Value);
                        break;
                    case "rank":
                        rank = ReadEnum<Rank>(deckPath, $"{field}.rank", property.Value);
                        break;
                    case "sprite":
                        sprite = LoadPicture(deckPath, folder, $"{field}.sprite", property.Value);
                        break;
                    default:
                        throw FieldError(deckPath, $"{field}.{property.Name}", "is not a card field");
                }
            }
            if (suit is null || rank is null || sprite is null)
                throw FieldError(deckPath, field, "needs a suit, a rank and a sprite");
            if (!seen.Add((suit.Value, rank.Value)))
                throw FieldError(deckPath, field, $"repeats the {rank} of {suit}");
            cards.Add(new SkinCard(suit.Value, rank.Value, sprite));
        }
        if (cards.Count != 52)
            throw FieldError(deckPath, "cards", $"must hold the 52 cards once each, not {cards.Count}");
        return cards;
    }

    private static Vector3 ReadScale(string deckPath, JsonElement element)
    {
        const string problem = "must be a list of three finite numbers (x, y, z)";
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 3)
            throw FieldError(deckPath, "discardedCardLocalScale", problem);
        Span<float> xyz = stackalloc float[3];
        int i = 0;
        foreach (JsonElement number in element.EnumerateArray())
        {
            if (number.ValueKind != JsonValueKind.Number || !number.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i]))
                throw FieldError(deckPath, "discardedCardLocalScale", problem);
            i++;
        }
        return new Vector3(xyz[0], xyz[1], xyz[2]);
    }

    private static T ReadEnum<T>(string deckPath, string field, JsonElement element) where T : struct, Enum
    {
        string[] names = Enum.GetNames<T>();
        if (element.ValueKind != JsonValueKind.String || Array.IndexOf(names, element.GetString()) < 0)
            throw FieldError(deckPath, field, $"must be one of {string.Join(", ", names)}");
        return Enum.Parse<T>(element.GetString()!);
    }

    /// <summary>
    /// A picture named in a deck file. Only a plain file name beside the deck file is accepted, so a deck
    /// file can never point the app at a file elsewhere on the machine.
    /// </summary>
    private static Sprite LoadPicture(string deckPath, string folder, string field, JsonElement element)
    {
        string fileName = element.ValueKind == JsonValueKind.String ? element.GetString()! : "";
        if (!IsPlainFileName(fileName))
            throw FieldError(deckPath, field, "must be the file name of a picture beside the deck file");
        string picturePath = Path.Combine(folder, fileName);
        if (!File.Exists(picturePath))
            throw FieldError(deckPath, field, $"names a picture that does not exist: {fileName}");
        try
        {
            return Sprite.Load(picturePath);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException)
        {
            throw new InvalidDataException($"{deckPath}: field '{field}' names a picture that cannot be read: {fileName}: {e.Message}", e);
        }
    }

    private static bool IsPlainFileName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    private static JsonDocument ReadJson(string path)
    {
        try
        {
            return JsonDocument.Parse(File.ReadAllText(path));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not valid JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot be read: {e.Message}", e);
        }
    }

    private static InvalidDataException FieldError(string path, string field, string problem) =>
        new($"{path}: field '{field}' {problem}");

    /// <summary>
    /// JSON may escape half of a surrogate pair ("\uD800"), which the JSON reader refuses to turn into text
    /// when a name or text is read; such a file is broken.
    /// </summary>
    private static InvalidDataException BrokenText(string path, InvalidOperationException e) =>
        new($"{path}: holds a name or text that is not valid text: {e.Message}", e);
}
