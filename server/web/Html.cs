using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Plankfall.Server.Web;

/// <summary>Markup this service wrote itself, which <see cref="Html"/> passes through as it is.</summary>
public readonly record struct Markup(string Value)
{
    public override string ToString() => Value;
}

/// <summary>
/// A page being written. Every value put into it through an interpolation hole is HTML-encoded
/// unless it is <see cref="Markup"/>, so a player's name, a number or a link can only ever reach
/// the page as text: there is no way to add outside text unencoded by mistake.
/// </summary>
public sealed class Html
{
    // Letters of every script stay readable in the source; what HTML gives meaning to is escaped.
    private static readonly HtmlEncoder Encoder = HtmlEncoder.Create(UnicodeRanges.All);

    private readonly StringBuilder text = new();

    public Html Add([InterpolatedStringHandlerArgument("")] ref Handler html) => this;

    /// <summary>The page so far, as markup to put into another.</summary>
    public Markup ToMarkup() => new(text.ToString());

    public override string ToString() => text.ToString();

    public static string Encode(string value) => Encoder.Encode(value);

    [InterpolatedStringHandler]
    public readonly ref struct Handler
    {
        private readonly StringBuilder text;

        public Handler(int literalLength, int formattedCount, Html html)
        {
            text = html.text;
            text.EnsureCapacity(text.Length + literalLength + formattedCount * 16);
        }

        public void AppendLiteral(string literal) => text.Append(literal);

        public void AppendFormatted(Markup markup) => text.Append(markup.Value);

        public void AppendFormatted(string? value) => text.Append(Encoder.Encode(value ?? ""));

        public void AppendFormatted<T>(T value, string? format = null) where T : IFormattable =>
            text.Append(Encoder.Encode(value.ToString(format, CultureInfo.InvariantCulture)));
    }
}
