using System.Security.Cryptography;
using Dapper;
using Velmora.Protocol.Api;
using Velmora.Protocol.Records;
using Velmora.Rules.Shop;
using Velmora.Server.Accounts;
using Velmora.Server.Data;
using Velmora.Server.Http;

namespace Velmora.Server.Payments;

/// <summary>One invoice of the shop, with what it grants copied from the catalogue when it was made.</summary>
public sealed record Invoice
{
    public long Id { get; init; }

    /// <summary>The invoice's random name in links: its number alone would let anyone walk the invoices.</summary>
    public string Ref { get; init; } = "";

    public long UserId { get; init; }
    public string ProdId { get; init; } = "";
    public string Kind { get; init; } = "";
    public int Price { get; init; }
    public int Chips { get; init; }
    public int VipDays { get; init; }
    public long CreatedAt { get; init; }
    public long? PaidAt { get; init; }
    public long? AppliedAt { get; init; }

    public bool IsPaid => PaidAt is not null;
}

/// <summary>
/// The invoices, and granting what a paid one bought. The grant is one write that first claims
/// the invoice with a conditional update, so however many checks arrive at once, and however
/// often one is repeated, the chips, the VIP time and the equipment are given exactly once.
/// </summary>
public sealed class InvoiceStore(Database db, SessionStore sessions, BalanceStore balances, TimeProvider clock)
{
    private const string Columns =
        "id AS Id, ref AS Ref, user_id AS UserId, prod_id AS ProdId, kind AS Kind, price AS Price, chips AS Chips, vip_days AS VipDays, " +
        "created_at AS CreatedAt, paid_at AS PaidAt, applied_at AS AppliedAt";

    private long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    public static string KindName(ProductKind kind) => kind switch
    {
        ProductKind.Chips => "chips",
        ProductKind.Vip => "vip",
        _ => "equipment",
    };

    public Task<Invoice> CreateAsync(long userId, Product product)
    {
        var invoice = new Invoice
        {
            Ref = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
            UserId = userId,
            ProdId = product.Id,
            Kind = KindName(product.Kind),
            Price = product.Price,
            Chips = product.Chips,
            VipDays = product.VipDays,
            CreatedAt = Now,
        };
        return db.WriteAsync((c, tx) => invoice with
        {
            Id = c.ExecuteScalar<long>(
                """
                INSERT INTO invoices (ref, user_id, prod_id, kind, price, chips, vip_days, created_at)
                VALUES (@Ref, @UserId, @ProdId, @Kind, @Price, @Chips, @VipDays, @CreatedAt)
                RETURNING id
                """, invoice, tx),
        });
    }

    public Task<Invoice?> FindAsync(long id) =>
        db.ReadAsync(c => c.QueryFirstOrDefault<Invoice>("SELECT " + Columns + " FROM invoices WHERE id = @id", new { id }));

    public Task<Invoice?> FindByRefAsync(string reference) =>
        db.ReadAsync(c => c.QueryFirstOrDefault<Invoice>("SELECT " + Columns + " FROM invoices WHERE ref = @reference", new { reference }));

    /// <summary>Records the provider's word that the invoice is paid; false when it already was (or is gone).</summary>
    public Task<bool> MarkPaidAsync(long id) =>
        db.WriteAsync((c, tx) => c.Execute("UPDATE invoices SET paid_at = @now WHERE id = @id AND paid_at IS NULL", new { id, now = Now }, tx) == 1);

    /// <summary>
    /// Grants a paid invoice if no check has yet, and answers what it gave: the balance now, the
    /// chips the invoice adds and, to the one check that extended VIP, the account's new bearer
    /// token (which replaces its others, as a sign-in does). A later check answers the same but
    /// with no token. An invoice not paid is PAYMENT_NOT_SUCCESS.
    /// </summary>
    public Task<PayResponse> ApplyAsync(Invoice invoice) =>
        db.WriteAsync((c, tx) =>
        {
            var now = Now;
            var claimed = c.Execute(
                "UPDATE invoices SET applied_at = @now WHERE id = @id AND paid_at IS NOT NULL AND applied_at IS NULL",
                new { id = invoice.Id, now }, tx) == 1;
            var token = "";
            if (claimed)
            {
                if (invoice.Chips > 0)
                {
                    balances.Settle(c, tx, invoice.UserId, BalanceSources.Payment, invoice.Chips, 0);
                }
                if (invoice.VipDays > 0)
                {
                    // Time bought while VIP runs is added to its end, not to now.
                    c.Execute("UPDATE users SET role = 'pro', vip_until = MAX(COALESCE(vip_until, 0), @now) + @seconds WHERE id = @userId",
                        new { now, seconds = (long)invoice.VipDays * 86400, userId = invoice.UserId }, tx);
                    token = sessions.Issue(c, tx, invoice.UserId);
                }
            }
            else if (c.ExecuteScalar<long?>("SELECT applied_at FROM invoices WHERE id = @id", new { id = invoice.Id }, tx) is null)
            {
                throw new ApiFailure(ResponseCodes.PAYMENT_NOT_SUCCESS);
            }
            var chips = c.ExecuteScalar<int?>("SELECT chips FROM users WHERE id = @userId", new { userId = invoice.UserId }, tx)
                ?? throw new ApiFailure(ResponseCodes.USER_NOT_FOUND);
            return new PayResponse { ProdId = invoice.ProdId, Chips = chips, Token = token, AddedChips = invoice.Chips };
        });

    /// <summary>The equipment the account has paid for, each product once, in the order bought.</summary>
    public Task<IReadOnlyList<string>> PaidEquipmentAsync(long userId) =>
        db.ReadAsync<IReadOnlyList<string>>(c =>
        [
            .. c.Query<string>(
                "SELECT prod_id FROM invoices WHERE user_id = @userId AND kind = 'equipment' AND applied_at IS NOT NULL GROUP BY prod_id ORDER BY MIN(id)",
                new { userId }),
        ]);
}
