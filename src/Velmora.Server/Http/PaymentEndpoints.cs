using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Server.Payments;

namespace Velmora.Server.Http;

/// <summary>
/// The shop's routes, all for the bearer's own account: an invoice for a product at the price the
/// backend holds (an id it does not sell is FAILED_INVOICE_REQ), its check, and the equipment paid.
/// </summary>
public static class PaymentEndpoints
{
    internal static void MapPaymentRoutes(this IEndpointRouteBuilder routes)
    {
        var services = routes.ServiceProvider;
        var options = services.GetRequiredService<PaymentOptions>();
        var api = services.GetRequiredService<ApiOptions>();
        var invoices = services.GetRequiredService<InvoiceStore>();
        var provider = services.GetRequiredService<IPaymentProvider>();

        routes.MapApi(ApiRoutes.QPay, withToken: true, async r =>
        {
            // The client names the product only; what it costs and gives is the catalogue's.
            var product = options.Find(r.Field("prod_id")) ?? throw new ApiFailure(ResponseCodes.FAILED_INVOICE_REQ);
            var invoice = await invoices.CreateAsync(r.UserId, product).ConfigureAwait(false);
            var made = await provider.CreateAsync(invoice, Origin(r.Http, options, api), r.Http.RequestAborted).ConfigureAwait(false);
            return Envelope.Ok(new PaymentResponse { PaymentId = checked((int)invoice.Id), QrText = made.QrText, QPayShortUrl = made.ShortUrl });
        });

        routes.MapApi(ApiRoutes.CheckPayed, withToken: true, async r =>
        {
            // Someone else's invoice is answered as no invoice at all.
            var invoice = (int.TryParse(r.Field("paymentId"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
                ? await invoices.FindAsync(id).ConfigureAwait(false)
                : null) is { } found && found.UserId == r.UserId
                ? found
                : throw new ApiFailure(ResponseCodes.INVALID_PAYMENT_ID);
            if (!invoice.IsPaid)
            {
                if (!await provider.IsPaidAsync(invoice, r.Http.RequestAborted).ConfigureAwait(false))
                {
                    throw new ApiFailure(ResponseCodes.PAYMENT_NOT_SUCCESS);
                }
                await invoices.MarkPaidAsync(invoice.Id).ConfigureAwait(false);
            }
            return Envelope.Ok(await invoices.ApplyAsync(invoice).ConfigureAwait(false));
        });

        routes.MapApi(ApiRoutes.GetPayedHeregsel, withToken: true, async r =>
        {
            // The field names the account the client means; only the bearer's own is answered.
            if (ApiRequest.ParseUserId(r.Field("user_id")) != r.UserId)
            {
                throw new ApiFailure(ResponseCodes.INVALID_USER);
            }
            var paid = await invoices.PaidEquipmentAsync(r.UserId).ConfigureAwait(false);
            return Envelope.Ok(new HeregselResponses { Datas = [.. paid.Select(p => new HeregselResponse { ProdId = p })] });
        });
    }

    /// <summary>
    /// The origin links back to the backend start with: the configured public URL, else the one
    /// the client reached the API on (behind a LAN address or a proxy that is the one that works
    /// for it), else the address the backend binds.
    /// </summary>
    internal static string Origin(HttpContext http, PaymentOptions options, ApiOptions api)
    {
        if (options.PublicUrl.Length > 0)
        {
            return options.PublicUrl;
        }
        var host = http.Request.Host;
        return host.HasValue ? http.Request.Scheme + "://" + host.Value : api.Url.TrimEnd('/');
    }
}
