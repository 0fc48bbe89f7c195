/*
 * Turns command-line text into a ranked list of options, printed as a table or as JSON. Run has
 * ParseArguments fill an Arguments object, loads the rules, hands the position to BestPlayAdvisor
 * and formats what comes back. Parsing reports a problem as a returned string, with null for
 * success, while rule loading and the advisor report theirs through exceptions that Run catches.
 * Both routes end in Fail, before anything has been written to the normal output.
 */
using System.Globalization;
using System.Text.Json;
using Kestrune.Game.Advice;

namespace Kestrune.Training;

/// <summary>
/// The app's "advise" command: the expected result of every option of a box, best first, from the cards the
/// player sees. Runs without a window. Bad input gets a message naming what is wrong and exit code 2.
/// </summary>
public static class AdviseCommand
{
    public const string Name = "advise";

    public const int BadArguments = 2;

    public const string Usage =
        "Usage: Kestrune advise --box \"AS KD 7H 7C 2D\" --dealer \"QH\" [--other \"...\"] [--seen \"...\"]\n" +
        "                       [--moves \"Draw,Bet\"] [--rules FILE] [--json]\n" +
        "  --box CARDS     the box's cards in their positions: 5, or 6 after buying a sixth card\n" +
        "  --dealer CARDS  the dealer's open cards (all five once the box has made its final move)\n" +
        "  --other CARDS   the other box's cards, when they are shown\n" +
        "  --seen CARDS    other cards seen, such as the discard pile\n" +
        "  --moves MOVES   the box's moves so far, separated by commas: Draw, Buy_Card, Bet, Insurance\n" +
        "  --rules FILE    a rule set file (JSON); the shipped rule set when left out\n" +
        "  --json          print the options as a JSON array\n" +
        "Cards are written rank then suit: A K Q J T 9 8 7 6 5 4 3 2 and S H D C, separated by spaces.";

    /// <summary>Runs the command on the arguments after "advise"; answers the exit code.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is recognised only as the sole argument. The length test comes first, so an empty
        // array is never indexed.
        if (args.Length == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(Usage);
            return 0;
        }

        string? problem = ParseArguments(args, out Arguments arguments);
        if (problem != null)
            return Fail(error, problem);

        Rules rules;
        try
        {
            // Without --rules this falls back to the same default path as the simulate command.
            // Only InvalidDataException becomes a message with exit code 2; any other exception
            // leaves Run.
            rules = RulesFile.Load(arguments.RulesPath ?? SimulateCommand.DefaultRulesPath);
        }
        catch (InvalidDataException e)
        {
            return Fail(error, e.Message);
        }

        AdviceTable table;
        try
        {
            // Parsing checks only how cards and moves are written, not how many cards there are or
            // whether one appears twice. An InvalidPositionException from building the position or
            // from Advise is reported like a bad argument, so both stay inside the try.
            var position = new AdvicePosition(arguments.Box, arguments.Dealer)
            {
                OtherBox = arguments.Other,
                Seen = arguments.Seen,
                MadeMoves = arguments.Moves,
            };
            table = new BestPlayAdvisor(rules).Advise(position);
        }
        catch (InvalidPositionException e)
        {
            return Fail(error, e.Message);
        }

        output.Write(arguments.Json ? FormatJson(table) : FormatTable(table));
        return 0;
    }

    /// <summary>
    /// Message and usage go to the error writer, so a caller reading JSON from the normal output
    /// never finds them mixed in.
    /// </summary>
    private static int Fail(TextWriter error, string problem)
    {
        error.WriteLine($"advise: {problem}");
        error.WriteLine(Usage);
        return BadArguments;
    }

    /// <summary>An option as the player reads it: "Draw 7C 2D", "Bet", "Take the ante".</summary>
    public static string OptionText(AdvisedOption option) => option.Move switch
    {
        Move.Draw => "Draw " + string.Join(' ', option.ExchangeCards.Select(CardCode)),
        Move.None => "Take the ante",
        Move.Buy_Card => "Buy a card",
        Move.Buy_Game => "Buy a game",
        _ => option.Move.ToString(),
    };

    /// <summary>The name of an option's move in the JSON output.</summary>
    public static string MoveName(Move move) => move == Move.None ? "Take_Ante" : move.ToString();

    public static string FormatTable(AdviceTable table)
    {
        var text = new System.Text.StringBuilder();
        if (table.Options.Count == 0)
        {
            text.AppendLine("The box has nothing left to decide.");
            return text.ToString();
        }
        // Max throws on an empty sequence of numbers, so the empty table has to return before
        // this. The minimum of 6 is the length of the heading "Option"; a row such as "Draw 7C 2D"
        // widens the column to 10.
        int width = Math.Max(6, table.Options.Max(option => OptionText(option).Length));
        text.AppendLine($"{"Option".PadRight(width)}  {"Value",8}  {"Loss",8}");
        foreach (AdvisedOption option in table.Options)
            text.AppendLine($"{OptionText(option).PadRight(width)}  {Number(option.Value),8}  {Number(option.Loss),8}");
        return text.ToString();
    }

    /// <summary>
    /// An empty table gives "[]" here, not the sentence FormatTable prints. Values stay JSON
    /// numbers rounded to three decimals, so trailing zeros are not kept as they are in the table.
    /// </summary>
    public static string FormatJson(AdviceTable table)
    {
        var rows = table.Options.Select(option => new Dictionary<string, object>
        {
            ["move"] = MoveName(option.Move),
            ["exchange"] = option.ExchangeCards.Select(CardCode).ToArray(),
            ["value"] = Math.Round(option.Value, 3),
            ["loss"] = Math.Round(option.Loss, 3),
        });
        return JsonSerializer.Serialize(rows) + Environment.NewLine;
    }

    /// <summary>Three decimals, with a full stop, and no minus sign on a rounded zero.</summary>
    private static string Number(double value)
    {
        double rounded = Math.Round(value, 3);
        // A value of -0.0004 rounds to negative zero, which equals 0 but would print as "-0.000";
        // choosing the literal 0 drops the sign.
        return (rounded == 0 ? 0 : rounded).ToString("0.000", CultureInfo.InvariantCulture);
    }

    private static string CardCode(Card card) => $"{Card.RankCode(card.rank)}{Card.SuitCode(card.suit)}";

    /// <summary>
    /// The lists start empty and the readers add to them in place, so an option left out means an
    /// empty list. A null RulesPath means the default rule set.
    /// </summary>
    internal sealed class Arguments
    {
        public List<Card> Box = [];
        public List<Card> Dealer = [];
        public List<Card> Other = [];
        public List<Card> Seen = [];
        public List<Move> Moves = [];
        public string? RulesPath;
        public bool Json;
    }

    /// <summary>Reads the options; answers what is wrong with them, or null.</summary>
    internal static string? ParseArguments(string[] args, out Arguments arguments)
    {
        // Assigned before any return because it is an out parameter. After a problem it may be
        // partly filled, and Run then ignores it.
        arguments = new Arguments();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string option = args[i];
            if (option == "--json")
            {
                if (!given.Add(option))
                    return "--json is given twice";
                arguments.Json = true;
                continue;
            }
            if (option is not ("--box" or "--dealer" or "--other" or "--seen" or "--moves" or "--rules"))
                return $"unknown argument '{option}'";
            if (!given.Add(option))
                return $"{option} is given twice";
            if (i + 1 >= args.Length)
                return $"{option} needs a value";
            // Advancing i here consumes the value, so the loop does not read it as an option.
            // Whatever follows is taken: "--box --dealer" fails because "--dealer" is no card.
            string value = args[++i];
            string? problem = option switch
            {
                "--box" => ReadCards(option, value, arguments.Box),
                "--dealer" => ReadCards(option, value, arguments.Dealer),
                "--other" => ReadCards(option, value, arguments.Other),
                "--seen" => ReadCards(option, value, arguments.Seen),
                "--moves" => ReadMoves(value, arguments.Moves),
                _ => value.Length == 0 ? "--rules needs a file name" : null,
            };
            if (problem != null)
                return problem;
            // An empty name has already returned as a problem, so RulesPath is either null or has
            // text.
            if (option == "--rules")
                arguments.RulesPath = value;
        }
        if (!given.Contains("--box"))
            return "--box is required";
        if (!given.Contains("--dealer"))
            return "--dealer is required";
        return null;
    }

    /// <summary>
    /// Splits on spaces and commas alike and appends in the order written, so "AS,KD 7H" gives
    /// three cards at positions 0 to 2. A value with no codes in it is refused, even for the
    /// optional lists.
    /// </summary>
    private static string? ReadCards(string option, string value, List<Card> cards)
    {
        foreach (string code in value.Split([' ', ','], StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                cards.Add(Card.FromCode(code));
            }
            catch (FormatException)
            {
                return $"{option}: '{code}' is no card; write rank then suit, as in AS or TD";
            }
        }
        return cards.Count == 0 ? $"{option} needs at least one card" : null;
    }

    /// <summary>
    /// Unlike ReadCards this accepts an empty value, which leaves the list empty as if no move had
    /// been made.
    /// </summary>
    private static string? ReadMoves(string value, List<Move> moves)
    {
        foreach (string name in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Enum.TryParse also accepts numeric text, so "1" would pass as a move without the
            // int.TryParse test. Case is ignored: "buy_card" reads as Buy_Card.
            if (!Enum.TryParse(name, ignoreCase: true, out Move move) || move is Move.None or Move.Fold or Move.Buy_Game
                || !Enum.IsDefined(move) || int.TryParse(name, out _))
                return $"--moves: '{name}' is no move a box makes before a decision; use Draw, Buy_Card, Bet or Insurance";
            moves.Add(move);
        }
        return null;
    }
}
