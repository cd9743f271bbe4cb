/*
 * Reads one schema text in two passes: Tokenize splits it into tokens and sets comments aside,
 * then recursive methods walk the tokens through m_Pos and build the SchemaFile. Comments matter
 * because those starting with '@' carry settings; fields and types claim the comment on their line
 * as they are parsed. What is left is then offered to the file as a whole, and anything still
 * unclaimed is reported. Syntax errors travel as ParseFailure and stop the file, while annotation
 * errors are added to the shared issue list and parsing goes on.
 */
using System;
using System.Collections.Generic;
using System.Globalization;

namespace Generators
{
    /// <summary>Parses one .sproto file: standard sproto schema syntax, annotations in comments.</summary>
    public sealed class SchemaParser
    {
        public const string SyntaxError = "SPROTO001";
        public const string AnnotationError = "SPROTO008";
        /// <summary>
        /// Inclusive upper limit for a field tag; it also guarantees that the cast to int in
        /// ParseField keeps the value.
        /// </summary>
        public const int MaxFieldTag = 32767;

        private enum TokenKind { Name, Number, Symbol, End }

        private struct Token
        {
            public TokenKind Kind;
            public string Text;
            public int Line;
            public int Column;
        }

        private sealed class Comment
        {
            public int Line;
            public int Column;
            public string Text = "";
            /// <summary>
            /// True when no token stands before the '#' on its line. Such a comment is never
            /// matched to a field or type, only to the file.
            /// </summary>
            public bool OwnLine;
            /// <summary>
            /// Number of braces open where the comment starts; 0 means it lies outside every type
            /// and protocol.
            /// </summary>
            public int Depth;
            /// <summary>
            /// Set once a field, type or the file has read the comment as annotations, so the final
            /// check does not report it.
            /// </summary>
            public bool Used;
        }

        /// <summary>
        /// Carries the place of a syntax error up through the nested parse methods to Parse, which
        /// turns it into a single issue.
        /// </summary>
        private sealed class ParseFailure : Exception
        {
            public ParseFailure(int line, int column, int length, string message) : base(message)
            {
                Line = line; Column = column; Length = length;
            }

            public int Line { get; }
            public int Column { get; }
            public int Length { get; }
        }

        private readonly string m_Path;
        private readonly List<Token> m_Tokens = new List<Token>();
        private readonly List<Comment> m_Comments = new List<Comment>();
        private readonly List<SchemaIssue> m_Issues;
        /// <summary>
        /// Index of the next unread token. It never moves past the closing End token.
        /// </summary>
        private int m_Pos;

        private SchemaParser(string path, List<SchemaIssue> issues)
        {
            m_Path = path;
            m_Issues = issues;
        }

        /// <summary>Parses text; problems go to issues. A syntax error ends the file's parse.</summary>
        public static SchemaFile Parse(string path, string text, List<SchemaIssue> issues)
        {
            // Created before the try block, so after a syntax error the caller still gets the
            // declarations completed up to that point.
            var file = new SchemaFile(path);
            var parser = new SchemaParser(path, issues);
            try
            {
                // The order matters. All comments must be collected before parsing, since a field
                // looks up the comment that follows it; fields and types must claim theirs before
                // the unused ones are reported.
                parser.Tokenize(text ?? "");
                parser.ParseFile(file);
                parser.ApplyFileAnnotations(file);
                parser.ReportUnusedAnnotations();
            }
            catch (ParseFailure e)
            {
                // A failure also skips the two annotation steps after the parse, but annotation
                // issues already reported stay in the list.
                issues.Add(new SchemaIssue(SyntaxError, path, e.Line, e.Column, e.Length, e.Message));
            }
            return file;
        }

        private static bool IsNameStart(char c) => (c >= 'a' && c <= 'z') || (c >= 'A' && c <= 'Z') || c == '_';
        /// <summary>
        /// The dot counts as part of a name, so "Auth.request" is one token. A name cannot start
        /// with one, so in ".Foo" the dot becomes a symbol of its own.
        /// </summary>
        private static bool IsNamePart(char c) => IsNameStart(c) || (c >= '0' && c <= '9') || c == '.';

        private void Tokenize(string text)
        {
            int line = 1, col = 1, depth = 0;
            bool tokenOnLine = false;
            int i = 0;
            while (i < text.Length)
            {
                char c = text[i];
                // Only the line feed ends a line. A carriage return is skipped as a blank below,
                // so both common line endings give the same line numbers.
                if (c == '\n')
                {
                    i++; line++; col = 1; tokenOnLine = false;
                    continue;
                }
                if (c == ' ' || c == '\t' || c == '\r' || c == '\f' || c == '\v' || c == '\uFEFF')
                {
                    i++; col++;
                    continue;
                }
                // The comment stops before the line feed, which is left for the main loop so that
                // the line count stays right.
                if (c == '#')
                {
                    int start = i;
                    while (i < text.Length && text[i] != '\n') i++;
                    m_Comments.Add(new Comment
                    {
                        Line = line, Column = col, Text = text.Substring(start + 1, i - start - 1).Trim(),
                        OwnLine = !tokenOnLine, Depth = depth,
                    });
                    col += i - start;
                    continue;
                }
                var tok = new Token { Line = line, Column = col };
                if (IsNameStart(c))
                {
                    int start = i;
                    while (i < text.Length && IsNamePart(text[i])) i++;
                    tok.Kind = TokenKind.Name;
                    tok.Text = text.Substring(start, i - start);
                }
                else if (c >= '0' && c <= '9')
                {
                    // Letters and dots are taken in too, so "12ab" becomes one Number token that
                    // ExpectNumber rejects whole, instead of a 12 followed by a name.
                    int start = i;
                    while (i < text.Length && IsNamePart(text[i])) i++;
                    tok.Kind = TokenKind.Number;
                    tok.Text = text.Substring(start, i - start);
                }
                else if (c == '{' || c == '}' || c == ':' || c == '*' || c == '(' || c == ')' || c == '.')
                {
                    i++;
                    tok.Kind = TokenKind.Symbol;
                    tok.Text = c.ToString();
                    // Kept only to give comments their Depth. Unbalanced braces make the parse
                    // fail before ApplyFileAnnotations reads that value.
                    if (c == '{') depth++;
                    else if (c == '}') depth--;
                }
                else
                {
                    throw new ParseFailure(line, col, 1, "unexpected character '" + c + "'");
                }
                col += tok.Text.Length;
                tokenOnLine = true;
                m_Tokens.Add(tok);
            }
            // The End token gives Peek something to return even for empty text, and gives errors
            // at the end of the file a place.
            m_Tokens.Add(new Token { Kind = TokenKind.End, Text = "end of file", Line = line, Column = col });
        }

        private Token Peek => m_Tokens[m_Pos];

        /// <summary>
        /// Returns the current token and steps on, except at the last one: End is returned again on
        /// each further call, so callers need no bounds check.
        /// </summary>
        private Token Next() => m_Tokens[m_Pos < m_Tokens.Count - 1 ? m_Pos++ : m_Pos];

        private static string Describe(Token t) => t.Kind == TokenKind.End ? "end of file" : "'" + t.Text + "'";

        /// <summary>
        /// Only builds the exception; the caller throws it. The marked length is the token's own,
        /// or 1 at the end of the file, where the token's text is not in the source.
        /// </summary>
        private ParseFailure Fail(Token t, string expected)
            => new ParseFailure(t.Line, t.Column, Math.Max(1, t.Kind == TokenKind.End ? 1 : t.Text.Length), "expected " + expected + " but found " + Describe(t));

        /// <summary>
        /// Consumes the token before checking it, which is harmless because a mismatch ends the
        /// parse.
        /// </summary>
        private Token Expect(string symbol)
        {
            var t = Next();
            if (t.Kind != TokenKind.Symbol || t.Text != symbol) throw Fail(t, "'" + symbol + "'");
            return t;
        }

        /// <summary>
        /// With dotted false a name must be a single part, as in a declaration; with true it may be
        /// a path such as "Outer.Inner". Empty parts, as in "A." or "A..B", are refused in both
        /// cases.
        /// </summary>
        private Token ExpectName(string what, bool dotted)
        {
            var t = Next();
            if (t.Kind != TokenKind.Name) throw Fail(t, what);
            if (!dotted && t.Text.IndexOf('.') >= 0)
                throw new ParseFailure(t.Line, t.Column, t.Text.Length, what + " '" + t.Text + "' must not contain '.'");
            if (t.Text.EndsWith(".", StringComparison.Ordinal) || t.Text.IndexOf("..", StringComparison.Ordinal) >= 0)
                throw new ParseFailure(t.Line, t.Column, t.Text.Length, "malformed name '" + t.Text + "'");
            return t;
        }

        private long ExpectNumber(string what, long max)
        {
            var t = Next();
            if (t.Kind != TokenKind.Number) throw Fail(t, what);
            long v;
            // NumberStyles.None accepts digits only, so "1.5" and "12ab" fail here. A number too
            // large for long also fails to parse and gets the same range message as one above max.
            if (!long.TryParse(t.Text, NumberStyles.None, CultureInfo.InvariantCulture, out v) || v > max)
                throw new ParseFailure(t.Line, t.Column, t.Text.Length, what + " '" + t.Text + "' must be a whole number from 0 to " + max);
            return v;
        }

        private bool IsSymbol(string s) => Peek.Kind == TokenKind.Symbol && Peek.Text == s;

        private void ParseFile(SchemaFile file)
        {
            while (Peek.Kind != TokenKind.End)
            {
                // One token decides the form: a dot opens a type, a plain name opens a protocol.
                if (IsSymbol("."))
                {
                    Next();
                    file.Types.Add(ParseTypeBody(file, null, null));
                }
                else if (Peek.Kind == TokenKind.Name)
                {
                    file.Protocols.Add(ParseProtocol(file));
                }
                else
                {
                    throw Fail(Peek, "a type ('.Name { ... }') or a protocol ('Name tag { ... }')");
                }
            }
        }

        // After '.': Name '{' members '}'
        private TypeDecl ParseTypeBody(SchemaFile file, TypeDecl? parent, ProtocolDecl? protocol)
        {
            var name = ExpectName("a type name", false);
            var type = new TypeDecl(file, name.Text, name.Line, name.Column, parent, protocol);
            var open = Expect("{");
            // The annotation is looked for on the line of the brace, not of the name, which
            // matters when the brace stands on the next line.
            ApplyTypeAnnotations(type, open.Line);
            ParseMembers(file, type);
            return type;
        }

        /// <summary>
        /// Expects the opening brace to be consumed already and consumes the closing one itself. At
        /// the end of the file the next token is no name, so a missing brace is an error and not an
        /// endless loop.
        /// </summary>
        private void ParseMembers(SchemaFile file, TypeDecl type)
        {
            while (!IsSymbol("}"))
            {
                if (IsSymbol("."))
                {
                    Next();
                    // The nested type gets its parent but no protocol. Inside the request of
                    // "Auth", a type "Inner" is still named "Auth.request.Inner", because FullName
                    // goes through the parent.
                    type.Nested.Add(ParseTypeBody(file, type, null));
                    continue;
                }
                if (Peek.Kind != TokenKind.Name) throw Fail(Peek, "a field ('name tag : type') or '}'");
                type.Fields.Add(ParseField());
            }
            Expect("}");
        }

        private FieldDecl ParseField()
        {
            var name = ExpectName("a field name", false);
            long tag = ExpectNumber("a field tag", MaxFieldTag);
            var field = new FieldDecl(name.Text, (int)tag, name.Line, name.Column);
            Expect(":");
            if (IsSymbol("*"))
            {
                Next();
                field.IsList = true;
            }
            // Only the form of the name is checked; whether such a type exists is not decided in
            // this class.
            var type = ExpectName("a type", true);
            field.TypeName = type.Text;
            field.TypeLine = type.Line;
            field.TypeColumn = type.Column;
            // The annotation belongs to the line on which the field ends, so this moves on if the
            // closing parenthesis is on a later line than the type.
            int lastLine = type.Line;
            if (IsSymbol("("))
            {
                Next();
                // Empty parentheses give "" and no parentheses leave null, so "integer()" and
                // "integer" can be told apart; "integer(2)" gives "2".
                if (Peek.Kind == TokenKind.Name || Peek.Kind == TokenKind.Number) field.Argument = Next().Text;
                else field.Argument = "";
                lastLine = Expect(")").Line;
            }
            ApplyFieldAnnotations(field, lastLine);
            return field;
        }

        private ProtocolDecl ParseProtocol(SchemaFile file)
        {
            var name = ExpectName("a protocol name", false);
            // Protocol tags may go up to the largest int, far above the limit for field tags.
            long tag = ExpectNumber("a protocol tag", int.MaxValue);
            var protocol = new ProtocolDecl(file, name.Text, tag, name.Line, name.Column);
            Expect("{");
            while (!IsSymbol("}"))
            {
                var part = Next();
                // The two words are ordinary names to the tokenizer and have a special meaning
                // only at this place.
                if (part.Kind != TokenKind.Name || (part.Text != "request" && part.Text != "response"))
                    throw Fail(part, "'request', 'response' or '}'");
                bool isRequest = part.Text == "request";
                if ((isRequest ? protocol.Request : protocol.Response) != null)
                    throw new ParseFailure(part.Line, part.Column, part.Text.Length, "protocol '" + protocol.Name + "' has more than one " + part.Text);
                TypeDecl? body = null;
                if (IsSymbol("{"))
                {
                    var open = Next();
                    body = new TypeDecl(file, part.Text, part.Line, part.Column, null, protocol);
                    ApplyTypeAnnotations(body, open.Line);
                    ParseMembers(file, body);
                }
                else
                {
                    var reference = ExpectName("'{' or a type name", true);
                    // "nil" makes no body, so the property stays null just as if the part had been
                    // left out.
                    if (reference.Text != "nil")
                    {
                        // A body given by name has no fields of its own at this stage; only the
                        // name is kept, and annotations are taken from the line of that name.
                        body = new TypeDecl(file, part.Text, part.Line, part.Column, null, protocol) { Reference = reference.Text };
                        ApplyTypeAnnotations(body, reference.Line);
                    }
                }
                if (body == null) continue;
                if (isRequest) protocol.Request = body;
                else protocol.Response = body;
            }
            Expect("}");
            return protocol;
        }

        // Annotations: a comment whose text starts with '@' is a list of "@name [args]" items.
        private List<KeyValuePair<string, List<string>>>? ReadAnnotations(Comment c)
        {
            // Null means an ordinary comment, which callers must leave alone and unclaimed.
            if (c.Text.Length == 0 || c.Text[0] != '@') return null;
            var items = new List<KeyValuePair<string, List<string>>>();
            var words = c.Text.Split(new[] { ' ', '\t' }, StringSplitOptions.RemoveEmptyEntries);
            foreach (var w in words)
            {
                if (w[0] == '@') items.Add(new KeyValuePair<string, List<string>>(w.Substring(1), new List<string>()));
                else items[items.Count - 1].Value.Add(w);
            }
            return items;
        }

        /// <summary>
        /// A comment runs to the end of its line, so a line has at most one. It is returned even if
        /// already used, so two fields ending on the same line both get its annotations.
        /// </summary>
        private Comment? CommentOn(int line)
        {
            foreach (var c in m_Comments)
                if (c.Line == line && !c.OwnLine) return c;
            return null;
        }

        /// <summary>
        /// The extra 1 in the length covers the '#', which is not part of Text.
        /// </summary>
        private void Report(Comment c, string message)
            => m_Issues.Add(new SchemaIssue(AnnotationError, m_Path, c.Line, c.Column, c.Text.Length + 1, message));

        /// <summary>
        /// Returns null after reporting a problem, so a bad annotation leaves the setting unset.
        /// </summary>
        private DecimalText? ReadDecimalText(Comment c, List<string> args)
        {
            if (args.Count < 1 || args.Count > 2)
            {
                Report(c, "@decimal-text takes a number format and optionally 'invariant' or 'current'");
                return null;
            }
            string format = args[0];
            bool ok = format == "G" || format == "R";
            int digits;
            // Accepts "G1" to "G17": the rest after the letter must be digits only, and the range
            // test refuses "G0" and "G18".
            if (!ok && format.Length > 1 && format[0] == 'G' && int.TryParse(format.Substring(1), NumberStyles.None, CultureInfo.InvariantCulture, out digits))
                ok = digits >= 1 && digits <= 17;
            if (!ok)
            {
                Report(c, "@decimal-text format '" + format + "' is not one of G, G1 to G17, R");
                return null;
            }
            // The invariant culture applies when the second argument is left out.
            bool current = false;
            if (args.Count == 2)
            {
                if (args[1] == "current") current = true;
                else if (args[1] != "invariant")
                {
                    Report(c, "@decimal-text culture '" + args[1] + "' is neither 'invariant' nor 'current'");
                    return null;
                }
            }
            return new DecimalText(format, current);
        }

        private void ApplyFieldAnnotations(FieldDecl field, int line)
        {
            var c = CommentOn(line);
            var items = c == null ? null : ReadAnnotations(c);
            if (c == null || items == null) return;
            // Claimed before the items are checked, so a comment with an unknown item is reported
            // for that item and not a second time as unused.
            c.Used = true;
            foreach (var item in items)
            {
                switch (item.Key)
                {
                    case "secret":
                        // A surplus argument is reported, yet the field still becomes secret.
                        if (item.Value.Count != 0) Report(c, "@secret takes no argument");
                        field.Secret = true;
                        break;
                    case "decimal-text":
                        field.DecimalText = ReadDecimalText(c, item.Value);
                        break;
                    default:
                        Report(c, "unknown annotation '@" + item.Key + "' on a field");
                        break;
                }
            }
        }

        private void ApplyTypeAnnotations(TypeDecl type, int line)
        {
            var c = CommentOn(line);
            var items = c == null ? null : ReadAnnotations(c);
            if (c == null || items == null) return;
            c.Used = true;
            foreach (var item in items)
            {
                switch (item.Key)
                {
                    case "no-log":
                        if (item.Value.Count != 0) Report(c, "@no-log takes no argument");
                        type.NoLog = true;
                        break;
                    case "decimal-text":
                        type.DecimalText = ReadDecimalText(c, item.Value);
                        break;
                    default:
                        Report(c, "unknown annotation '@" + item.Key + "' on a type");
                        break;
                }
            }
        }

        private void ApplyFileAnnotations(SchemaFile file)
        {
            foreach (var c in m_Comments)
            {
                // Leaves comments on their own line outside all braces; those inside a type fall
                // through to ReportUnusedAnnotations.
                if (c.Used || !c.OwnLine || c.Depth != 0) continue;
                var items = ReadAnnotations(c);
                if (items == null) continue;
                c.Used = true;
                foreach (var item in items)
                {
                    if (item.Key != "decimal-text")
                    {
                        Report(c, "annotation '@" + item.Key + "' cannot stand on its own line; put it in the comment of the line it applies to");
                        continue;
                    }
                    // Tests the stored value, so only an earlier annotation that was valid makes
                    // this one a repeat.
                    if (file.DecimalText != null)
                    {
                        Report(c, "the file's @decimal-text is given more than once");
                        continue;
                    }
                    file.DecimalText = ReadDecimalText(c, item.Value);
                }
            }
        }

        private void ReportUnusedAnnotations()
        {
            foreach (var c in m_Comments)
            {
                // Catches annotations on their own line inside braces, and those after a closing
                // brace or on a protocol's opening line.
                if (c.Used || ReadAnnotations(c) == null) continue;
                Report(c, "annotation is not on a field line or a type's opening line");
            }
        }
    }
}
