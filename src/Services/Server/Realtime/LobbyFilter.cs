/*
 * Turns a room filter's text into a tree of nodes and evaluates that tree against a room's
 * properties. Parse first has Tokenize split the whole text, then runs a recursive-descent Parser
 * whose methods build the nodes, and stores the root in a LobbyFilter that does not change
 * afterwards. Matches walks the tree with bool?, where null means unknown, and accepts a room only
 * on true. Bad text surfaces as LobbyFilterException from Parse, while a missing property or type
 * clash during evaluation just yields unknown, so one parsed filter can be run over many rooms.
 */
using System.Globalization;
using System.Text;

namespace Steelbay.Services.Realtime;

/// <summary>Why a room filter was refused; the message says where and what.</summary>
public sealed class LobbyFilterException(string message) : Exception(message);

/// <summary>
/// A room filter of a filtered lobby, parsed by our own small grammar and evaluated here; the text
/// never reaches a database. Accepted: integer and text comparisons (=, &lt;&gt;, &lt;, &lt;=, &gt;, &gt;=) on
/// the properties C0 to C9, AND, OR, NOT, parentheses and BETWEEN x AND y. Anything else is refused.
/// Comparisons follow the usual three-valued rule: a missing property or a type clash is unknown,
/// and a room matches only when the whole filter is true.
/// </summary>
public sealed class LobbyFilter
{
    /// <summary>
    /// Counts the raw text, surrounding white space included: 2048 characters pass, 2049 are
    /// refused before any token is made.
    /// </summary>
    public const int MaxLength = 2048;
    /// <summary>
    /// Bounds the recursion through parentheses and NOT: 32 nested parentheses pass and the 33rd is
    /// refused. Long AND or OR chains do not count here; they grow the tree to the left and are
    /// held only by MaxLength.
    /// </summary>
    const int MaxDepth = 32;

    readonly Node root;
    public string Text { get; }

    LobbyFilter(string text, Node root) { Text = text; this.root = root; }

    /// <summary>Parses the text or throws <see cref="LobbyFilterException"/>. An empty text matches every room.</summary>
    public static LobbyFilter Parse(string? text)
    {
        text ??= "";
        if (text.Length > MaxLength) throw new LobbyFilterException("filter is longer than " + MaxLength + " characters");
        // The grammar needs at least one comparison, so blank text must bypass the parser.
        if (text.Trim().Length == 0) return new LobbyFilter(text, new Constant(true));
        var parser = new Parser(Tokenize(text));
        var node = parser.ParseExpression(0);
        // ParseExpression stops at the first token it cannot use. Without this check "C0 = 1 C1 =
        // 2" would pass as "C0 = 1" and drop the rest.
        parser.ExpectEnd();
        return new LobbyFilter(text, node);
    }

    /// <summary>
    /// Unknown counts as no match: for a room without C0, both "C0 = 5" and "NOT C0 = 5" give null
    /// here, hence false.
    /// </summary>
    public bool Matches(IReadOnlyDictionary<string, object?> lobbyProperties) => root.Eval(lobbyProperties) == true;

    // ---- tokens ----

    enum T { Ident, Int, Text, Op, LParen, RParen, End }
    /// <summary>
    /// Position is the zero-based index in the filter text, used in error messages. For a Text
    /// token, Value holds the content without its quotes.
    /// </summary>
    readonly record struct Token(T Kind, string Value, int Position);

    /// <summary>
    /// Scans left to right; each pass of the loop consumes at least one character or throws, so it
    /// ends.
    /// </summary>
    static List<Token> Tokenize(string s)
    {
        var list = new List<Token>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            int start = i;
            if (c == '(') { list.Add(new Token(T.LParen, "(", i++)); continue; }
            if (c == ')') { list.Add(new Token(T.RParen, ")", i++)); continue; }
            if (c == '\'')
            {
                var sb = new StringBuilder();
                i++;
                while (true)
                {
                    if (i >= s.Length) throw new LobbyFilterException("unterminated text starting at " + start);
                    if (s[i] == '\'')
                    {
                        // A doubled quote stands for one quote inside the text, so 'it''s' yields
                        // it's. It has to be tested before the quote is taken as the closing one.
                        if (i + 1 < s.Length && s[i + 1] == '\'') { sb.Append('\''); i += 2; continue; }
                        i++;
                        break;
                    }
                    sb.Append(s[i++]);
                }
                list.Add(new Token(T.Text, sb.ToString(), start));
                continue;
            }
            // A minus belongs to the number only when a digit follows at once: "-5" is one token,
            // "- 5" is refused as an unexpected character.
            if (char.IsAsciiDigit(c) || (c == '-' && i + 1 < s.Length && char.IsAsciiDigit(s[i + 1])))
            {
                i++;
                while (i < s.Length && char.IsAsciiDigit(s[i])) i++;
                // Refuses 1.5, 12abc and 1_000 as a whole instead of splitting them into a number
                // and something else.
                if (i < s.Length && (char.IsAsciiLetter(s[i]) || s[i] == '.' || s[i] == '_'))
                    throw new LobbyFilterException("only whole numbers may be compared, at " + start);
                list.Add(new Token(T.Int, s[start..i], start));
                continue;
            }
            // Keywords become Ident tokens too; the parser tells them apart from property names.
            if (char.IsAsciiLetter(c) || c == '_')
            {
                while (i < s.Length && (char.IsAsciiLetterOrDigit(s[i]) || s[i] == '_')) i++;
                list.Add(new Token(T.Ident, s[start..i], start));
                continue;
            }
            string? op = null;
            if (i + 1 < s.Length)
            {
                // Two-character operators are tried first, otherwise "<=" would become "<"
                // followed by a stray "=".
                string two = s.Substring(i, 2);
                if (two is "<=" or ">=" or "<>") op = two;
            }
            if (op == null && c is '=' or '<' or '>') op = c.ToString();
            if (op == null) throw new LobbyFilterException("unexpected character '" + c + "' at " + i);
            list.Add(new Token(T.Op, op, i));
            i += op.Length;
        }
        // The closing End token lets the parser look at the next token without a bounds check.
        list.Add(new Token(T.End, "", s.Length));
        return list;
    }

    // ---- parser: or := and (OR and)*; and := not (AND not)*; not := NOT not | primary ----

    sealed class Parser(List<Token> tokens)
    {
        /// <summary>
        /// Moves only forward and stays inside the list: wherever Next may take the End token, the
        /// caller throws.
        /// </summary>
        int at;
        Token Peek => tokens[at];
        Token Next() => tokens[at++];

        /// <summary>
        /// Keywords match in either case, and only as Ident, so the quoted text 'and' stays a
        /// value.
        /// </summary>
        static bool IsWord(Token t, string word) => t.Kind == T.Ident && t.Value.Equals(word, StringComparison.OrdinalIgnoreCase);

        public void ExpectEnd()
        {
            if (Peek.Kind != T.End) throw Unexpected(Peek);
        }

        static LobbyFilterException Unexpected(Token t) =>
            new(t.Kind == T.End ? "filter ends early" : "unexpected '" + t.Value + "' at " + t.Position);

        /// <summary>
        /// OR binds loosest: "C0=1 OR C1=2 AND C2=3" becomes Or(C0=1, And(C1=2, C2=3)).
        /// </summary>
        public Node ParseExpression(int depth)
        {
            if (depth > MaxDepth) throw new LobbyFilterException("filter is nested too deep");
            var left = ParseAnd(depth);
            while (IsWord(Peek, "OR")) { Next(); left = new Or(left, ParseAnd(depth)); }
            return left;
        }

        Node ParseAnd(int depth)
        {
            var left = ParseNot(depth);
            // The AND inside BETWEEN never reaches this loop, as ParseComparison has already
            // consumed it.
            while (IsWord(Peek, "AND")) { Next(); left = new And(left, ParseNot(depth)); }
            return left;
        }

        Node ParseNot(int depth)
        {
            if (IsWord(Peek, "NOT"))
            {
                Next();
                // A run of NOTs recurses here without passing ParseExpression, so the depth needs
                // its own check.
                if (depth > MaxDepth) throw new LobbyFilterException("filter is nested too deep");
                return new Not(ParseNot(depth + 1));
            }
            // Parentheses group conditions, not operands: "(C0) = 1" fails at the closing
            // parenthesis, where an operator is due.
            if (Peek.Kind == T.LParen)
            {
                Next();
                var inner = ParseExpression(depth + 1);
                if (Peek.Kind != T.RParen) throw Unexpected(Peek);
                Next();
                return inner;
            }
            return ParseComparison();
        }

        Node ParseComparison()
        {
            var left = ParseOperand();
            bool negate = false;
            // Handles "C0 NOT BETWEEN 1 AND 5"; after an operand, NOT may be followed by BETWEEN
            // only.
            if (IsWord(Peek, "NOT")) { Next(); negate = true; if (!IsWord(Peek, "BETWEEN")) throw Unexpected(Peek); }
            if (IsWord(Peek, "BETWEEN"))
            {
                Next();
                var low = ParseOperand();
                if (!IsWord(Peek, "AND")) throw Unexpected(Peek);
                Next();
                var high = ParseOperand();
                // Both bounds are included: BETWEEN 1 AND 5 accepts 1 and 5, while BETWEEN 5 AND 1
                // is never true.
                Node between = new And(new Compare(left, ">=", low), new Compare(left, "<=", high));
                return negate ? new Not(between) : between;
            }
            var op = Next();
            if (op.Kind != T.Op) throw Unexpected(op);
            return new Compare(left, op.Value, ParseOperand());
        }

        Operand ParseOperand()
        {
            var t = Next();
            switch (t.Kind)
            {
                case T.Int:
                    // Digits beyond the range of a long are refused here, not wrapped.
                    if (!long.TryParse(t.Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n))
                        throw new LobbyFilterException("number out of range at " + t.Position);
                    return new Operand(null, n);
                case T.Text:
                    return new Operand(null, t.Value);
                case T.Ident:
                    // Exactly two characters, so C10 is refused; c3 is turned into C3 so both
                    // spellings look up the same key.
                    if (t.Value.Length == 2 && (t.Value[0] == 'C' || t.Value[0] == 'c') && char.IsAsciiDigit(t.Value[1]))
                        return new Operand("C" + t.Value[1], null);
                    throw new LobbyFilterException("unknown name '" + t.Value + "' at " + t.Position + ": only C0 to C9 can be filtered");
                default:
                    throw Unexpected(t);
            }
        }
    }

    // ---- evaluation ----

    abstract class Node { public abstract bool? Eval(IReadOnlyDictionary<string, object?> p); }

    sealed class Constant(bool value) : Node { public override bool? Eval(IReadOnlyDictionary<string, object?> p) => value; }

    /// <summary>
    /// False wins over unknown, whichever side it is on; true with unknown stays unknown.
    /// </summary>
    sealed class And(Node a, Node b) : Node
    {
        public override bool? Eval(IReadOnlyDictionary<string, object?> p)
        {
            var x = a.Eval(p);
            if (x == false) return false;
            var y = b.Eval(p);
            if (y == false) return false;
            return x == true && y == true ? true : null;
        }
    }

    /// <summary>
    /// Mirror of And: true wins over unknown, false with unknown stays unknown.
    /// </summary>
    sealed class Or(Node a, Node b) : Node
    {
        public override bool? Eval(IReadOnlyDictionary<string, object?> p)
        {
            var x = a.Eval(p);
            if (x == true) return true;
            var y = b.Eval(p);
            if (y == true) return true;
            return x == false && y == false ? false : null;
        }
    }

    sealed class Not(Node a) : Node
    {
        /// <summary>
        /// The lifted ! leaves null as null, so negating an unknown does not make it true.
        /// </summary>
        public override bool? Eval(IReadOnlyDictionary<string, object?> p) => !a.Eval(p);
    }

    /// <summary>
    /// Either a property name or a literal; a null Property marks the literal.
    /// </summary>
    readonly record struct Operand(string? Property, object? Literal)
    {
        /// <summary>A whole number as long, a text as string, anything else (or missing) as null.</summary>
        public object? Value(IReadOnlyDictionary<string, object?> p)
        {
            if (Property == null) return Literal;
            if (!p.TryGetValue(Property, out var v)) return null;
            // Integers are widened to long so they compare with the parsed literals, and true
            // equals 1. Other types, such as double, become null and so unknown.
            return v switch
            {
                byte b => (long)b,
                short s => (long)s,
                int i => (long)i,
                long l => l,
                string s => s,
                bool b => b ? 1L : 0L,
                _ => null,
            };
        }
    }

    sealed class Compare(Operand left, string op, Operand right) : Node
    {
        public override bool? Eval(IReadOnlyDictionary<string, object?> p)
        {
            var a = left.Value(p);
            var b = right.Value(p);
            int c;
            // Only like kinds compare: a stored 5 against '5' is unknown. Text compares by
            // character code, so case matters and 'Z' sorts before 'a'.
            if (a is long la && b is long lb) c = la.CompareTo(lb);
            else if (a is string sa && b is string sb) c = string.CompareOrdinal(sa, sb);
            else return null;
            return op switch
            {
                "=" => c == 0,
                "<>" => c != 0,
                "<" => c < 0,
                "<=" => c <= 0,
                ">" => c > 0,
                ">=" => c >= 0,
                _ => null,
            };
        }
    }
}
