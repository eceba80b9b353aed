using System.Data.Common;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>How a request that failed is answered: the status, the Retry-After (0: none), the one-line text and the outcome its metric counts.</summary>
public static class PortalErrors
{
    /// <summary>The Retry-After of a 503 while the database does not answer (a restart, an outage): seconds.</summary>
    public const int OutageRetrySeconds = 5;

    /// <summary>The Retry-After of a 503 while the database cannot be written (a full or read-only disk), which needs an operator: seconds.</summary>
    public const int DiskRetrySeconds = 60;

    /// <summary>The answer to a request that failed with <paramref name="error"/>.</summary>
    public static (int Status, int RetryAfter, string Text, string Outcome) Answer(Exception error)
    {
        var database = Database(error);
        if (database is not null && StoreErrors.IsDiskFault(database)) return (503, DiskRetrySeconds, "The portal cannot store data right now.", "unavailable");
        if (StoreErrors.IsUnavailable(error) || (error.InnerException is { } inner && StoreErrors.IsUnavailable(inner)))
            return (503, OutageRetrySeconds, "The portal's database does not answer right now; try again shortly.", "unavailable");
        return (500, 0, "Internal error.", "error");
    }

    /// <summary>The database error behind <paramref name="error"/>, if any.</summary>
    public static DbException? Database(Exception error) => error as DbException ?? error.InnerException as DbException;
}
