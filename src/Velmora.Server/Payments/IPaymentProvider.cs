namespace Velmora.Server.Payments;

/// <summary>An invoice as a provider hands it out: the payload of its QR code and a web link to it.</summary>
public sealed record ProviderInvoice(string QrText, string ShortUrl);

/// <summary>
/// Who takes the money. The backend keeps the invoices and grants what they bought; a provider
/// only makes the invoice it is to be paid by and says whether it was paid. Another provider is
/// plugged in by implementing this and naming it in Payments:Provider.
/// </summary>
public interface IPaymentProvider
{
    /// <param name="invoice">The backend's invoice, already stored.</param>
    /// <param name="origin">The origin the paying client reaches the backend on, for links back to it.</param>
    Task<ProviderInvoice> CreateAsync(Invoice invoice, string origin, CancellationToken cancel);

    /// <summary>Whether the provider has the invoice's money; asked only while the backend has not seen it paid.</summary>
    Task<bool> IsPaidAsync(Invoice invoice, CancellationToken cancel);
}
