namespace Kestrune.AccountServer;

/// <summary>
/// The URL-encoded or multipart form of a request, read within the server's body limits. A request without a
/// form body reads as a form without fields. A body over the size limit reads as <see cref="FormReadOutcome.TooLarge"/>;
/// any other body that cannot be read as a form (a truncated or boundless multipart body, more fields or longer
/// names than the form options allow, bytes the form reader refuses) as <see cref="FormReadOutcome.Malformed"/>.
/// </summary>
public sealed class RequestForm
{
    private static readonly RequestForm Empty = new(null, FormReadOutcome.Read);
    private static readonly RequestForm Oversized = new(null, FormReadOutcome.TooLarge);
    private static readonly RequestForm Unreadable = new(null, FormReadOutcome.Malformed);

    private readonly IFormCollection? form;

    private RequestForm(IFormCollection? form, FormReadOutcome outcome)
    {
        this.form = form;
        Outcome = outcome;
    }

    public FormReadOutcome Outcome { get; }

    public static async Task<RequestForm> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return Empty;
        try
        {
            return new RequestForm(await request.ReadFormAsync(), FormReadOutcome.Read);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Oversized; // only the server's body limit decides size: the form options sit above it
        }
        catch (BadHttpRequestException)
        {
            return Unreadable; // the body ended before its declared length, or its framing was wrong
        }
        catch (InvalidDataException)
        {
            return Unreadable;
        }
        catch (IOException) when (!request.HttpContext.RequestAborted.IsCancellationRequested)
        {
            return Unreadable; // a multipart body that stops before its closing boundary
        }
    }

    /// <summary>The first value of a field; a repeated field does not get its values joined.</summary>
    public string? Field(string name) =>
        form is not null && form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}
