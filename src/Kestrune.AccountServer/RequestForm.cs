namespace Kestrune.AccountServer;

/// <summary>
/// The URL-encoded form of a request, read within the server's body limits. A request without a form
/// body reads as a form without fields; a body over the limits reads as null (answered with 413).
/// </summary>
public sealed class RequestForm
{
    private static readonly RequestForm Empty = new(null);

    private readonly IFormCollection? form;

    private RequestForm(IFormCollection? form) => this.form = form;

    public static async Task<RequestForm?> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return Empty;
        try
        {
            return new RequestForm(await request.ReadFormAsync());
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return null; // more fields, or longer keys or values, than the form options allow
        }
    }

    /// <summary>The first value of a field; a repeated field does not get its values joined.</summary>
    public string? Field(string name) =>
        form is not null && form.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}
