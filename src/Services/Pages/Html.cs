/*
 * Builds the service's HTML pages and sends them, with encoding decided by the type of each value.
 * An interpolated string handed to Markup.Of or Html.Write becomes a MarkupBuilder: its literal
 * parts go in unchanged, strings and numbers are encoded, and Markup values are inserted as they
 * are. Build then gives the finished text, which Of wraps as Markup so that it can be nested in a
 * larger piece without being encoded twice. The small parts, such as fields and alerts, are
 * composed this way by callers, and Write puts the result into the page frame, sets status and
 * headers, and sends it.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;
using MintleSniper.Services.Hosting;
using MintleSniper.Services.Security;

namespace MintleSniper.Services.Pages;

/// <summary>The pages' shared frame and parts, all built as <see cref="Markup"/>, so every value that reaches a page is encoded.</summary>
internal static class Html
{
    /// <summary>
    /// The two dollar signs make single braces plain CSS text; only doubled braces would open an
    /// interpolated value. It has to be Markup, because as a plain string its quotes would be
    /// encoded, and browsers do not decode entities inside a style element.
    /// </summary>
    private static readonly Markup Styles = Markup.Of($$"""
        :root { --ink: #1d2433; --muted: #5d6678; --line: #d9dee8; --accent: #5b3df5; --accent-dark: #4327d6;
                --danger: #c62f3b; --paper: #ffffff; --ground: #f2f4f9; --ok: #1f8a5b; }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; background: var(--ground); color: var(--ink);
               font: 16px/1.5 system-ui, -apple-system, "Segoe UI", Roboto, "Helvetica Neue", Arial, sans-serif;
               display: flex; flex-direction: column; align-items: center; padding: 32px 16px; }
        header { display: flex; align-items: center; gap: 10px; margin-bottom: 24px; font-weight: 700; font-size: 20px; }
        .logo { width: 34px; height: 34px; border-radius: 50%; background: radial-gradient(circle at 35% 35%, #9d8cff, var(--accent) 60%, #2d1a9e);
                box-shadow: 0 2px 6px rgba(67, 39, 214, .35); }
        main.card { width: 100%; max-width: 420px; background: var(--paper); border: 1px solid var(--line); border-radius: 14px;
                    padding: 28px 28px 24px; box-shadow: 0 10px 30px rgba(29, 36, 51, .08); }
        h1 { font-size: 22px; margin: 0 0 6px; }
        p.lead { color: var(--muted); margin: 0 0 20px; }
        .field { margin-bottom: 16px; }
        label { display: block; font-weight: 600; font-size: 14px; margin-bottom: 6px; }
        input[type=text], input[type=email], input[type=password] { width: 100%; padding: 11px 12px; font: inherit;
               border: 1px solid var(--line); border-radius: 8px; background: #fbfcfe; }
        input:focus { outline: 3px solid rgba(91, 61, 245, .25); border-color: var(--accent); }
        .field.invalid input { border-color: var(--danger); }
        .field-error { color: var(--danger); font-size: 14px; margin: 6px 0 0; }
        .alert { background: #fdecee; color: var(--danger); border: 1px solid #f5c2c7; border-radius: 8px; padding: 10px 12px; margin: 0 0 16px; }
        .notice { background: #eef9f3; color: var(--ok); border: 1px solid #bfe6d2; border-radius: 8px; padding: 10px 12px; margin: 0 0 16px; }
        button, a.button { display: block; width: 100%; padding: 12px; font: inherit; font-weight: 600; border-radius: 8px;
               border: 1px solid var(--line); background: var(--paper); color: var(--ink); cursor: pointer; text-align: center; text-decoration: none; }
        button + button { margin-top: 10px; }
        button.primary, a.button.primary { background: var(--accent); border-color: var(--accent); color: #fff; }
        button.primary:hover { background: var(--accent-dark); }
        button:disabled { opacity: .5; cursor: not-allowed; }
        button.quiet { border-color: transparent; color: var(--muted); }
        .amount { font-size: 40px; font-weight: 800; margin: 4px 0 18px; letter-spacing: -.5px; }
        .amount small { font-size: 18px; font-weight: 600; color: var(--muted); }
        dl { display: grid; grid-template-columns: auto 1fr; gap: 8px 16px; margin: 0 0 22px; padding: 14px 0; border-top: 1px solid var(--line); border-bottom: 1px solid var(--line); }
        dt { color: var(--muted); }
        dd { margin: 0; text-align: right; font-weight: 600; overflow-wrap: anywhere; }
        .alt { text-align: center; color: var(--muted); margin: 18px 0 0; font-size: 15px; }
        a { color: var(--accent); }
        footer { margin-top: 20px; color: var(--muted); font-size: 13px; }
        @media (max-width: 480px) { body { padding: 16px 10px; } main.card { padding: 22px 18px; border-radius: 12px; } .amount { font-size: 34px; } }
        """);

    /// <summary>Writes a whole page with the service's frame around <paramref name="content"/>.</summary>
    public static Task Write(HttpContext context, int status, string title, MarkupBuilder built)
    {
        // Turned into Markup first, because the frame's builder accepts Markup but has no overload
        // for another builder.
        var content = Markup.Of(built);
        // The title and service name are strings and get encoded here; the styles and content are
        // Markup and go in unchanged.
        var page = Markup.Of($"""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · {WalletContext.ServiceName}</title>
            <style>{Styles}</style>
            </head>
            <body>
            <header><span class="logo" aria-hidden="true"></span><span>{WalletContext.ServiceName}</span></header>
            <main class="card">
            {content}
            </main>
            <footer>Florbs are the currency of the games you play.</footer>
            </body>
            </html>
            """);
        // Status and headers must be set before the body is written: the first write starts the
        // response, and they cannot change after that.
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/html; charset=utf-8";
        // Blocks scripts, images, fonts and other loads, allowing only inline styles, which the
        // style element above needs. A page that gains a script or an image needs this policy
        // widened, or the browser will ignore the addition.
        context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'; base-uri 'none'";
        // Repeats the frame-ancestors rule for browsers that do not know that directive.
        context.Response.Headers.XFrameOptions = "DENY";
        return context.Response.WriteAsync(page.ToString(), context.RequestAborted);
    }

    /// <summary>
    /// The title serves as both page title and heading. Title and message are plain strings, so
    /// callers pass text, not markup: a tag in the message would show up as characters.
    /// </summary>
    public static Task Problem(HttpContext context, int status, string title, string message) =>
        Write(context, status, title, $"<h1>{title}</h1>\n<p class=\"lead\">{message}</p>");

    /// <summary>A labelled input with its error message beneath it.</summary>
    public static Markup Field(string id, string label, string type, string? value, string? error, string autocomplete)
    {
        // Null alone means "no error"; an empty string would still mark the field invalid. The
        // optional pieces carry their own leading space or line break, so leaving one out leaves
        // no gap in the tag.
        var invalid = error is null ? "" : " invalid";
        // Ties the input to its message by id: for the field "email" both this attribute and the
        // paragraph below use "email-error", so the two must change together.
        var described = error is null ? Markup.Empty : Markup.Of($" aria-invalid=\"true\" aria-describedby=\"{id}-error\"");
        // Null leaves the attribute out, while an empty string writes value="".
        var shown = value is null ? Markup.Empty : Markup.Of($" value=\"{value}\"");
        var message = error is null ? Markup.Empty : Markup.Of($"\n<p class=\"field-error\" id=\"{id}-error\">{error}</p>");
        return Markup.Of($"""
            <div class="field{invalid}">
            <label for="{id}">{label}</label>
            <input id="{id}" name="{id}" type="{type}" autocomplete="{autocomplete}"{shown}{described} required>{message}
            </div>
            """);
    }

    /// <summary>
    /// Null yields nothing, so callers can place it unconditionally. The closing line break puts
    /// whatever follows on its own line.
    /// </summary>
    public static Markup Alert(string? message) => message is null ? Markup.Empty : Markup.Of($"<p class=\"alert\" role=\"alert\">{message}</p>\n");

    public static Markup CsrfField(string token) => Markup.Of($"<input type=\"hidden\" name=\"{CsrfTokens.FieldName}\" value=\"{token}\">");

    /// <summary>The path with the request's own query, so a form posts back with the parameters it was opened with.</summary>
    public static Markup SameQuery(HttpContext context, string path) => Markup.Of($"{path + context.Request.QueryString.Value}");
}

/// <summary>
/// Text that is already HTML: made only from literal markup and values encoded on the way in, so a
/// string from outside can reach a page only as encoded text.
/// </summary>
internal readonly struct Markup
{
    /// <summary>
    /// Null in a default instance, since no constructor runs for it; ToString turns that into an
    /// empty string.
    /// </summary>
    private readonly string? text;

    /// <summary>
    /// Takes the text as finished HTML without encoding it. It is private so that other code has to
    /// go through Of or Join.
    /// </summary>
    private Markup(string text) => this.text = text;

    public static Markup Empty => default;

    /// <summary>
    /// Accepts an interpolated string but not a string variable, which has no conversion to the
    /// builder; such a value must be written as a hole, and is encoded there.
    /// </summary>
    public static Markup Of(MarkupBuilder built) => new(built.Build());

    /// <summary>
    /// The separator is inserted as markup, not encoded, so it should be a literal. Empty parts
    /// keep their separators: joining a, Empty and b with ", " gives "a, , b".
    /// </summary>
    public static Markup Join(string separator, params IEnumerable<Markup> parts) => new(string.Join(separator, parts));

    public override string ToString() => text ?? "";
}

/// <summary>Builds <see cref="Markup"/> from an interpolated string: its literal parts are markup, its values are encoded.</summary>
[InterpolatedStringHandler]
internal ref struct MarkupBuilder(int literalLength, int formattedCount)
{
    /// <summary>
    /// Must not be readonly: appending changes this struct, and calls through a readonly field
    /// would work on a copy and lose the text.
    /// </summary>
    private DefaultInterpolatedStringHandler inner = new(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string literal) => inner.AppendLiteral(literal);

    /// <summary>
    /// Already encoded, so it is appended as a literal; encoding again would turn its tags into
    /// visible text.
    /// </summary>
    public void AppendFormatted(Markup markup) => inner.AppendLiteral(markup.ToString());

    /// <summary>
    /// Encodes quotes as well as angle brackets, so a value can also stand inside a quoted
    /// attribute: &lt;b&gt; becomes &amp;lt;b&amp;gt;. Null becomes empty text.
    /// </summary>
    public void AppendFormatted(string? value) => inner.AppendLiteral(HtmlEncoder.Default.Encode(value ?? ""));

    /// <summary>
    /// Also takes int, which widens to long. Other types, and holes with a format or alignment,
    /// match no overload and do not compile, so callers format those to a string first.
    /// </summary>
    public void AppendFormatted(long value) => AppendFormatted(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Call once per builder: this hands the handler's buffer back for reuse, and the builder must
    /// not be used afterwards.
    /// </summary>
    public string Build() => inner.ToStringAndClear();
}
