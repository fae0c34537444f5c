namespace Velmora.Server.Data;

/// <summary>
/// How far a write must have gone before its caller is answered. Either way the write is
/// committed first and survives the backend's own crash; the two differ only on a power cut (or
/// a crash of the machine), and neither ever leaves the database half-written.
/// </summary>
public enum Durability
{
    /// <summary>
    /// The write-ahead log is synced to the disk, after the commit, before the answer: a power cut
    /// loses nothing that was answered. For the ledger, payments, accounts and their sessions.
    /// </summary>
    Synced,

    /// <summary>
    /// Committed to the log in the system's cache and answered then: a power cut may lose the last
    /// such writes answered before it, but never a <see cref="Synced"/> one, whose sync also carries
    /// every earlier write to the disk. For what the client holds itself and sends again.
    /// </summary>
    Buffered,
}
