using Engine.Platform.Family;

namespace Vorlane.Sync;

/// <summary>
/// The frame's view of the profiles' portal links, for the parents' corner and the login: read from the family
/// store in the background at start and after every sync, changed at once here and queued to the store. Until
/// the first read has come, no profile shows a link. Lifecycle: made once a run; <see cref="Pump"/> once a frame.
/// Used from the main thread.
/// </summary>
public sealed class PortalLinks
{
    private readonly FamilyStore store;
    private readonly Dictionary<string, PortalLink> links = new(StringComparer.Ordinal);
    private Task<IReadOnlyList<PortalLink>>? reading;
    private bool stale;
    private (string Profile, string Account)? pending;

    /// <summary>A view of <paramref name="store"/>'s links; the first read starts now.</summary>
    public PortalLinks(FamilyStore store)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        reading = store.ReadPortalLinksAsync();
    }

    /// <summary>Whether the links have been read once.</summary>
    public bool IsRead { get; private set; }

    /// <summary>The link of <paramref name="profile"/>, or null.</summary>
    public PortalLink? Of(string profile) => links.TryGetValue(profile, out var link) && link.Deleted is null ? link : null;

    /// <summary>
    /// Links <paramref name="profile"/> to <paramref name="account"/> unless it is linked already (before the first
    /// read has come, as soon as it has); true when it was linked now.
    /// </summary>
    public bool Link(string profile, string account)
    {
        if (!IsRead)
        {
            pending = (profile, account);
            return false;
        }
        if (links.TryGetValue(profile, out var kept) && kept.Deleted is null) return false;
        links[profile] = new PortalLink(profile, account, false, false, null, null);
        store.LinkPortal(profile, account);
        Changed();
        return true;
    }

    /// <summary>Sets the grown-up's choice for a linked <paramref name="profile"/>.</summary>
    public void SetSync(string profile, bool sync)
    {
        if (Of(profile) is not { } link) return;
        links[profile] = link with { Sync = sync };
        store.SetPortalSync(profile, sync);
        Changed();
    }

    /// <summary>Undoes the link of <paramref name="profile"/>.</summary>
    public void Unlink(string profile)
    {
        if (!links.Remove(profile)) return;
        store.UnlinkPortal(profile);
        Changed();
    }

    /// <summary>Reads the links again (after a sync, which may change them).</summary>
    public void Refresh()
    {
        if (reading is null) reading = store.ReadPortalLinksAsync();
        else stale = true;
    }

    // A change made here while a read is under way: that read does not hold it, a later one does.
    private void Changed()
    {
        if (reading is not null) stale = true;
    }

    /// <summary>Takes a finished read in (a read older than a change made here is read again instead).</summary>
    public void Pump()
    {
        if (reading is not { IsCompleted: true } done) return;
        reading = null;
        if (stale && IsRead)
        {
            stale = false;
            reading = store.ReadPortalLinksAsync();
            return;
        }
        stale = false;
        links.Clear();
        foreach (var link in done.Result) links[link.Profile] = link;
        IsRead = true;
        if (pending is { } p)
        {
            pending = null;
            Link(p.Profile, p.Account);
        }
    }
}
