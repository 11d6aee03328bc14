/*
 * Holds the credential stores to one contract and checks what happens when no store can be had.
 * RoundTrip runs against the memory store and the desktop secret service alike; the other tests
 * open a service that is not there or ask Credentials for a store without a session bus. Dispose
 * resets Credentials before the temporary folder goes, so a store picked in one test is not handed
 * to the next.
 */
using Norva.Engine;
using Norva.Testing;

namespace Norva.Engine.Tests.Platform;

public sealed class CredentialStoreTests : IDisposable
{
    private readonly TempBaseFolder _base = new();

    public void Dispose()
    {
        Credentials.Reset();
        _base.Dispose();
    }

    /// <summary>What every store must do: entries read back as written, replaced, removed, and missing ones read empty.</summary>
    private static void RoundTrip(ICredentialStore store)
    {
        Assert.True(store.IsAvailable);
        // Needs a store without this entry, so a shared or reused one would fail here.
        Assert.Equal(string.Empty, store.Read("account_password"));
        // Letters outside ASCII show that the text survives the store's encoding.
        Assert.True(store.Write("account_password", "s3cret pässwort ✓"));
        Assert.True(store.Write("facebook_login_open_key", "key-1"));
        Assert.Equal("s3cret pässwort ✓", store.Read("account_password"));
        Assert.True(store.Write("account_password", "second"));
        Assert.Equal("second", store.Read("account_password"));
        Assert.True(store.Delete("account_password"));
        Assert.Equal(string.Empty, store.Read("account_password"));
        // Deleting an entry that is already gone still counts as success.
        Assert.True(store.Delete("account_password"));
        // The second key is left in place on purpose of the contract: work on one entry may not
        // touch another, and the service test reads it again later.
        Assert.Equal("key-1", store.Read("facebook_login_open_key"));
    }

    [Fact]
    public void The_memory_store_keeps_entries_apart_and_reads_missing_ones_empty() => RoundTrip(new MemoryCredentialStore());

    [SecretServiceFact]
    public void The_desktop_secret_service_keeps_entries_outside_any_file_of_the_app()
    {
        using var service = new PrivateSecretService();
        // A null address means the private service did not come up, and Why is then shown as the
        // failure message.
        Assert.True(service.Address != null, service.Why);

        using (SecretServiceStore store = SecretServiceStore.TryOpen(service.Address, out string why))
        {
            Assert.True(store != null, why);
            RoundTrip(store);
            // Written after RoundTrip, which ends with this entry deleted, so the next connection
            // has a value to find.
            Assert.True(store.Write("account_password", "kept-by-the-service"));
        }
        // a new connection (the next start of the client) finds what the last one kept
        using (SecretServiceStore again = SecretServiceStore.TryOpen(service.Address, out _))
        {
            Assert.Equal("kept-by-the-service", again.Read("account_password"));
            Assert.Equal("key-1", again.Read("facebook_login_open_key"));
        }
        // another application's items are not this one's
        using (SecretServiceStore other = SecretServiceStore.TryOpen(service.Address, out _, application: "other"))
        {
            Assert.Equal(string.Empty, other.Read("account_password"));
        }
        // Searches every file under the test's base folder for the plain text of the secret.
        Assert.DoesNotContain(Directory.EnumerateFiles(_base.Root, "*", SearchOption.AllDirectories),
            f => File.ReadAllText(f).Contains("kept-by-the-service", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/norva-bus")]
    public void Without_a_service_there_is_no_store_and_reads_are_empty(string address)
    {
        // An address that is null, empty or leads to no socket gives null and a reason instead of
        // an exception.
        Assert.Null(SecretServiceStore.TryOpen(address, out string why));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Without_a_session_bus_the_client_has_no_store_said_once_in_the_log()
    {
        string saved = Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        var warnings = new List<string>();
        void Heard(string message, string stack, LogKind type)
        {
            // Other warnings may pass through the same event, so only those about credentials are
            // counted.
            if (type == LogKind.Warning && message.Contains("credential", StringComparison.Ordinal))
            {
                warnings.Add(message);
            }
        }
        Log.MessageReceived += Heard;
        try
        {
            // Setting null removes the variable. It has to happen before Reset and the first use
            // of Current, where the store is chosen.
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", null);
            Credentials.Reset();
            ICredentialStore store = Credentials.Current;
            Assert.False(store.IsAvailable);
            Assert.False(store.Write("account_password", "pw"));
            Assert.Equal(string.Empty, store.Read("account_password"));
            // Asking again returns the same store, so the single warning below also covers
            // repeated use.
            Assert.Same(store, Credentials.Current);
            Assert.Single(warnings);
        }
        finally
        {
            // The event is static and would keep calling this test's handler if it stayed
            // subscribed.
            Log.MessageReceived -= Heard;
            Environment.SetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS", saved);
        }
    }
}
