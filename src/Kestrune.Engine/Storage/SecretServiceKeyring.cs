/*
 * Stores, reads and deletes a profile's named secrets by blocking D-Bus calls to the desktop
 * keyring. TryOpen connects, opens a session, finds the default collection and unlocks it if it
 * can; only then is an instance built around that connection, session and collection. ReadAll and
 * Delete first ask Search for item paths and then address each item by its path, while Write goes
 * straight to the collection. Requests pass through Call, which builds the message, and Wait,
 * which limits how long the answer may take. TryOpen turns keyring failures into a null result
 * with a reason; on an open instance they surface as exceptions, which callers can sort with
 * IsKeyringFailure.
 */
using System.Net.Sockets;
using Tmds.DBus.Protocol;

namespace Kestrune.Engine.Storage;

/// <summary>
/// The desktop's keyring, spoken to through the freedesktop Secret Service on the session bus (what GNOME
/// Keyring and KeePassXC offer). Each secret is one item of the default collection, found by the attributes
/// application = "kestrune", profile = the app's data folder (so two data folders keep apart) and key = its
/// name. The keyring encrypts what it keeps with the user's login; the app holds no key of its own.
/// </summary>
public sealed class SecretServiceKeyring : IDisposable
{
    public const string ApplicationAttribute = "kestrune";

    private const string Service = "org.freedesktop.secrets";
    private const string ServicePath = "/org/freedesktop/secrets";
    private const string ServiceInterface = "org.freedesktop.Secret.Service";
    private const string CollectionInterface = "org.freedesktop.Secret.Collection";
    private const string ItemInterface = "org.freedesktop.Secret.Item";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    /// <summary>
    /// The Secret Service answers with the object path "/" where it has no object to name: no
    /// prompt is needed after CreateItem, or no collection stands behind an alias.
    /// </summary>
    private const string NoPrompt = "/";
    /// <summary>
    /// Applies to each call, not to a whole operation: ReadAll over 3 named items makes 1 search
    /// and 2 calls per item, so 7 calls with 10 seconds each.
    /// </summary>
    private static readonly TimeSpan CallLimit = TimeSpan.FromSeconds(10);

    private readonly DBusConnection connection;
    private readonly ObjectPath session;
    private readonly ObjectPath collection;
    private readonly string profile;

    /// <summary>
    /// A delegate of its own because the writer must be passed by ref, which Action cannot express;
    /// the body has to advance the same writer that Call turns into the message.
    /// </summary>
    private delegate void BodyWriter(ref MessageWriter writer);

    /// <summary>
    /// Takes ownership of the connection. The session must have been opened on that same
    /// connection, since the service ties a session to the client that opened it.
    /// </summary>
    private SecretServiceKeyring(DBusConnection connection, ObjectPath session, ObjectPath collection, string profile)
    {
        this.connection = connection;
        this.session = session;
        this.collection = collection;
        this.profile = profile;
    }

    /// <summary>
    /// Connects to the keyring of the session bus; null, with the reason, when there is no session bus, no
    /// Secret Service on it, no default collection, or a locked one that would need the player to type a password.
    /// </summary>
    public static SecretServiceKeyring? TryOpen(string profile, out string reason) => TryOpen(profile, DBusAddress.Session, out reason);

    /// <summary>As <see cref="TryOpen(string, out string)"/>, on the bus at <paramref name="address"/> (tests run a keyring of their own).</summary>
    public static SecretServiceKeyring? TryOpen(string profile, string? address, out string reason)
    {
        if (string.IsNullOrEmpty(address))
        {
            reason = "no session bus is running";
            return null;
        }

        // Declared outside the try so that the catch can close a connection that was made before a
        // later step failed; it is still null if the constructor threw.
        DBusConnection? connection = null;
        try
        {
            connection = new DBusConnection(address);
            Wait(connection.ConnectAsync().AsTask());
            var session = OpenPlainSession(connection);
            var collection = DefaultCollection(connection);
            if (collection.ToString() == NoPrompt)
            {
                reason = "the keyring has no default collection";
                connection.Dispose();
                return null;
            }

            // Unlock is requested only when the collection reports itself locked; an open one goes
            // straight on to the instance.
            if (IsLocked(connection, collection) && !UnlockWithoutPrompt(connection, collection))
            {
                reason = "the keyring is locked";
                connection.Dispose();
                return null;
            }

            reason = string.Empty;
            return new SecretServiceKeyring(connection, session, collection, profile);
        }
        catch (Exception e) when (IsKeyringFailure(e))
        {
            connection?.Dispose();
            reason = e.Message;
            return null;
        }
    }

    /// <summary>Every secret of this profile, by name.</summary>
    public Dictionary<string, string> ReadAll()
    {
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        // A null name leaves "key" out of the search, so it matches on application and profile
        // alone.
        foreach (var item in Search(null))
        {
            var name = Attribute(item, "key");
            if (name is null)
            {
                // An item without a "key" attribute has no name to be listed under, so it is
                // passed over before its secret is fetched.
                continue;
            }

            // If two items carry the same name, the one later in the search result wins.
            found[name] = ReadSecret(item);
        }

        return found;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="name"/>, replacing an earlier one.</summary>
    public void Write(string name, string value)
    {
        var attributes = Attributes(name);
        var label = "Kestrune " + name;
        var secret = System.Text.Encoding.UTF8.GetBytes(value);
        try
        {
            // The signature fixes the order of the body: a dictionary of properties, the secret as
            // a structure, then the replace flag. Changing one without the other makes the message
            // malformed.
            var prompt = Call(collection.ToString(), CollectionInterface, "CreateItem", "a{sv}(oayays)b",
                (ref MessageWriter w) =>
                {
                    var properties = w.WriteDictionaryStart();
                    w.WriteDictionaryEntryStart();
                    w.WriteString("org.freedesktop.Secret.Item.Label");
                    w.WriteVariantString(label);
                    w.WriteDictionaryEntryStart();
                    w.WriteString("org.freedesktop.Secret.Item.Attributes");
                    w.WriteVariant(new Dict<string, string>(attributes).AsVariantValue());
                    w.WriteDictionaryEnd(properties);
                    WriteSecret(ref w, secret);
                    // The replace flag: an item with the same attributes is overwritten. With
                    // false, a second item with the same name would be added.
                    w.WriteBool(true);
                },
                (m, _) =>
                {
                    var r = m.GetBodyReader();
                    // The reply holds the item's path and then the prompt's path; the first is
                    // read only to reach the second.
                    r.ReadObjectPath();
                    return r.ReadObjectPathAsString();
                });
            // Any other path names a prompt that must be completed before the item is stored. No
            // prompt is run here, so the write is reported as failed, with an exception type that
            // IsKeyringFailure accepts.
            if (prompt != NoPrompt)
            {
                throw new InvalidOperationException("the keyring asks for a password to store a secret");
            }
        }
        finally
        {
            // Clears the UTF-8 copy made above, whether the call succeeded or threw.
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(secret);
        }
    }

    /// <summary>Removes the secret stored under <paramref name="name"/>, if there is one.</summary>
    public void Delete(string name)
    {
        // With no match the loop does nothing, so deleting an unknown name is not an error;
        // several matches are deleted one by one.
        foreach (var item in Search(name))
        {
            Call(item, ItemInterface, "Delete", null, null, (m, _) => m.GetBodyReader().ReadObjectPathAsString());
        }
    }

    /// <summary>
    /// The service ends the session when its client disconnects, so no separate close call is made.
    /// </summary>
    public void Dispose() => connection.Dispose();

    /// <summary>Whether an exception means "the keyring cannot be used", as opposed to a fault of the app.</summary>
    public static bool IsKeyringFailure(Exception e) =>
        e is DBusErrorReplyException or DBusConnectionException or DBusConnectionClosedException or IOException or SocketException
            or TimeoutException or InvalidOperationException or NotSupportedException or UnauthorizedAccessException or ObjectDisposedException;

    /// <summary>
    /// Write and Search share this map, so an item is found again by exactly what it was stored
    /// with. The name "token" gives three entries and null gives two; the service matches items
    /// that have at least the given ones. Changing an entry here makes items already stored
    /// unfindable.
    /// </summary>
    private Dictionary<string, string> Attributes(string? name)
    {
        var attributes = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["application"] = ApplicationAttribute,
            ["profile"] = profile,
        };
        if (name != null)
        {
            attributes["key"] = name;
        }

        return attributes;
    }

    private List<string> Search(string? name)
    {
        var attributes = Attributes(name);
        return Call(ServicePath, ServiceInterface, "SearchItems", "a{ss}",
            (ref MessageWriter w) => WriteStringMap(ref w, attributes),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                var unlocked = r.ReadArrayOfObjectPath();
                var locked = r.ReadArrayOfObjectPath();
                // Throws only when every match is locked. No match gives an empty list, and 2
                // unlocked with 1 locked gives the 2 unlocked paths.
                if (locked.Length > 0 && unlocked.Length == 0)
                {
                    throw new InvalidOperationException("the keyring's items are locked");
                }

                return unlocked.Select(p => p.ToString()).ToList();
            });
    }

    /// <summary>
    /// Fetches the item's whole attribute map through the standard properties interface and picks
    /// one entry; null when the item lacks it.
    /// </summary>
    private string? Attribute(string item, string attribute)
    {
        var attributes = Call(item, PropertiesInterface, "Get", "ss",
            (ref MessageWriter w) =>
            {
                w.WriteString(ItemInterface);
                w.WriteString("Attributes");
            },
            (m, _) =>
            {
                var r = m.GetBodyReader();
                var value = r.ReadVariantValue();
                var map = new Dictionary<string, string>(StringComparer.Ordinal);
                for (var i = 0; i < value.Count; i++)
                {
                    var entry = value.GetDictionaryEntry(i);
                    map[entry.Key.GetString()] = entry.Value.GetString();
                }

                return map;
            });
        return attributes.TryGetValue(attribute, out var found) ? found : null;
    }

    private string ReadSecret(string item)
    {
        var bytes = Call(item, ItemInterface, "GetSecret", "o",
            (ref MessageWriter w) => w.WriteObjectPath(session),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                // The reply is a single structure, which D-Bus aligns to 8 bytes. Its fields are
                // then read in order: session path, parameters, value, content type; only the
                // value is kept.
                r.AlignStruct();
                r.ReadObjectPath();
                r.ReadArrayOfByte();
                var value = r.ReadArrayOfByte();
                r.ReadString();
                return value;
            });
        try
        {
            return System.Text.Encoding.UTF8.GetString(bytes);
        }
        finally
        {
            System.Security.Cryptography.CryptographicOperations.ZeroMemory(bytes);
        }
    }

    private T Call<T>(string path, string @interface, string member, string? signature, BodyWriter? body, MessageValueReader<T> reader) =>
        Call(connection, path, @interface, member, signature, body, reader);

    /// <summary>
    /// Static because TryOpen needs it before an instance exists. The body must write exactly what
    /// the signature declares; both are null for a method without arguments, as in Delete.
    /// </summary>
    private static T Call<T>(DBusConnection connection, string path, string @interface, string member, string? signature, BodyWriter? body, MessageValueReader<T> reader)
    {
        MessageBuffer message;
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteMethodCallHeader(Service, path, @interface, member, signature);
            body?.Invoke(ref writer);
            message = writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }

        return Wait(connection.CallMethodAsync(message, reader, null));
    }

    // The "plain" session: the secret crosses the user's own session bus, a local socket only that user
    // can open, as libsecret's clients also allow; what the keyring keeps on disk it encrypts itself.
    private static ObjectPath OpenPlainSession(DBusConnection connection) =>
        Call(connection, ServicePath, ServiceInterface, "OpenSession", "sv",
            (ref MessageWriter w) =>
            {
                w.WriteString("plain");
                w.WriteVariantString(string.Empty);
            },
            (m, _) =>
            {
                var r = m.GetBodyReader();
                // The first field is the algorithm's output, which a plain session does not use;
                // it is read to get to the session path behind it.
                r.ReadVariantValue();
                return r.ReadObjectPath();
            });

    private static ObjectPath DefaultCollection(DBusConnection connection) =>
        Call(connection, ServicePath, ServiceInterface, "ReadAlias", "s",
            (ref MessageWriter w) => w.WriteString("default"),
            (m, _) => m.GetBodyReader().ReadObjectPath());

    private static bool IsLocked(DBusConnection connection, ObjectPath collection) =>
        Call(connection, collection.ToString(), PropertiesInterface, "Get", "ss",
            (ref MessageWriter w) =>
            {
                w.WriteString(CollectionInterface);
                w.WriteString("Locked");
            },
            (m, _) => m.GetBodyReader().ReadVariantValue().GetBool());

    /// <summary>
    /// The service lists what it could unlock at once. An empty list means the collection still
    /// needs a prompt, which gives false and makes TryOpen report a locked keyring.
    /// </summary>
    private static bool UnlockWithoutPrompt(DBusConnection connection, ObjectPath collection) =>
        Call(connection, ServicePath, ServiceInterface, "Unlock", "ao",
            (ref MessageWriter w) => w.WriteArray(new[] { collection }),
            (m, _) =>
            {
                var r = m.GetBodyReader();
                var unlocked = r.ReadArrayOfObjectPath();
                return unlocked.Length > 0;
            });

    private static void WriteStringMap(ref MessageWriter w, Dictionary<string, string> map)
    {
        var start = w.WriteDictionaryStart();
        foreach (var (key, value) in map)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString(key);
            w.WriteString(value);
        }

        // The end call needs the marker from the start call, because the dictionary's length is
        // known only once its entries are written.
        w.WriteDictionaryEnd(start);
    }

    /// <summary>
    /// Writes the same four fields that ReadSecret reads, in the same order.
    /// </summary>
    private void WriteSecret(ref MessageWriter w, byte[] secret)
    {
        w.WriteStructureStart();
        w.WriteObjectPath(session);
        // The parameters field belongs to encrypted sessions; it is empty in a plain one but must
        // still be present.
        w.WriteArray(Array.Empty<byte>());
        w.WriteArray(secret);
        w.WriteString("text/plain; charset=utf8");
    }

    private static T Wait<T>(Task<T> task)
    {
        try
        {
            // GetResult rethrows the task's own exception, where Task.Result would wrap it in an
            // AggregateException that IsKeyringFailure does not recognise. The limit ends the
            // waiting, not the task itself.
            return task.WaitAsync(CallLimit).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("the keyring did not answer within " + CallLimit.TotalSeconds + " s");
        }
    }

    /// <summary>
    /// The same for a task without a result, as when connecting.
    /// </summary>
    private static void Wait(Task task)
    {
        try
        {
            task.WaitAsync(CallLimit).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            throw new TimeoutException("the keyring did not answer within " + CallLimit.TotalSeconds + " s");
        }
    }
}
