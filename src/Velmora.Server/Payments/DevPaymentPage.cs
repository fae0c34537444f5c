using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Velmora.Server.Payments;

/// <summary>
/// The development provider's payment page, in place of the bank app: GET /pay/{ref} shows the
/// invoice with one button, which POSTs to /pay/{ref}/paid and marks that invoice, and only that
/// one, paid. Invoices are named by their random ref, never by their number. Everything shown
/// is encoded; nothing of the request is echoed back.
/// </summary>
public static class DevPaymentPage
{
    public const string Prefix = "/pay/";

    public static string PathOf(string reference) => Prefix + reference;

    internal static void MapDevPaymentPage(this IEndpointRouteBuilder routes)
    {
        routes.MapGet(Prefix + "{reference}", async (HttpContext http, string reference) =>
        {
            Lock(http);
            var invoice = await Find(http, reference).ConfigureAwait(false);
            return invoice is null ? NotFound() : Page(invoice, justPaid: false);
        });

        routes.MapPost(Prefix + "{reference}/paid", async (HttpContext http, string reference) =>
        {
            Lock(http);
            var invoice = await Find(http, reference).ConfigureAwait(false);
            if (invoice is null)
            {
                return NotFound();
            }
            var marked = await Store(http).MarkPaidAsync(invoice.Id).ConfigureAwait(false);
            return Page(invoice with { PaidAt = invoice.PaidAt ?? 0 }, justPaid: marked);
        });
    }

    /// <summary>The page runs no script, loads nothing and posts only to itself, and is never framed by another page.</summary>
    private static void Lock(HttpContext http) =>
        http.Response.Headers.ContentSecurityPolicy = "default-src 'none'; form-action 'self'; frame-ancestors 'none'";

    private static InvoiceStore Store(HttpContext http) => http.RequestServices.GetRequiredService<InvoiceStore>();

    private static async Task<Invoice?> Find(HttpContext http, string reference) =>
        reference.Length == 32 && reference.All(char.IsAsciiHexDigitLower)
            ? await Store(http).FindByRefAsync(reference).ConfigureAwait(false)
            : null;

    private static IResult NotFound() => Results.Content(Html("Төлбөр олдсонгүй", "<p>Энэ нэхэмжлэх олдсонгүй.</p>"), "text/html; charset=utf-8", statusCode: 404);

    private static IResult Page(Invoice invoice, bool justPaid)
    {
        var price = invoice.Price.ToString("#,0", CultureInfo.InvariantCulture) + "₮";
        var body = "<p>Нэхэмжлэх №" + invoice.Id.ToString(CultureInfo.InvariantCulture) + "</p>" +
            "<p>Бүтээгдэхүүн: <b>" + WebUtility.HtmlEncode(invoice.ProdId) + "</b></p>" +
            "<p>Үнэ: <b>" + WebUtility.HtmlEncode(price) + "</b></p>";
        body += invoice.IsPaid
            ? "<p id=\"status\">" + (justPaid ? "Төлбөр төлөгдлөө." : "Төлбөр төлөгдсөн.") + " Тоглоом руугаа буцна уу.</p>"
            : "<form method=\"post\" action=\"" + WebUtility.HtmlEncode(PathOf(invoice.Ref)) + "/paid\">" +
              "<button id=\"pay\" type=\"submit\">Төлөх</button></form>";
        return Results.Content(Html("Төлбөр", body), "text/html; charset=utf-8");
    }

    private static string Html(string title, string body) =>
        "<!DOCTYPE html><html lang=\"mn\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>" + WebUtility.HtmlEncode(title) + "</title></head><body>" + body + "</body></html>";
}
