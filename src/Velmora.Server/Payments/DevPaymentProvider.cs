namespace Velmora.Server.Payments;

/// <summary>
/// The backend's own stand-in for a payment service: an invoice's QR code and link both open the
/// backend's payment page for it (<see cref="DevPaymentPage"/>), where one button pays it. The
/// page marks the invoice paid in the store itself, so there is nothing further to ask.
/// </summary>
public sealed class DevPaymentProvider : IPaymentProvider
{
    public Task<ProviderInvoice> CreateAsync(Invoice invoice, string origin, CancellationToken cancel)
    {
        var page = origin + DevPaymentPage.PathOf(invoice.Ref);
        return Task.FromResult(new ProviderInvoice(page, page));
    }

    public Task<bool> IsPaidAsync(Invoice invoice, CancellationToken cancel) => Task.FromResult(false);
}
