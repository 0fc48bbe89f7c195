namespace Kestrune.AccountServer;

/// <summary>
/// Collects the messages of a failed validation by field and turns them into the 422 answer
/// {"message": first message, "errors": {field: [messages]}}, fields in the order they were checked.
/// </summary>
public sealed class ValidationErrors
{
    private readonly List<KeyValuePair<string, List<string>>> fields = [];

    public bool Any => fields.Count > 0;

    public void Add(string field, string message)
    {
        var existing = fields.FindIndex(entry => entry.Key == field);
        if (existing >= 0) fields[existing].Value.Add(message);
        else fields.Add(new(field, [message]));
    }

    public IResult ToResult()
    {
        var count = fields.Sum(entry => entry.Value.Count);
        var first = fields[0].Value[0];
        var message = count == 1 ? first : $"{first} (and {count - 1} more error{(count == 2 ? "" : "s")})";
        var errors = new Dictionary<string, string[]>();
        foreach (var (field, messages) in fields) errors[field] = [.. messages];
        return Results.Json(new { message, errors }, statusCode: StatusCodes.Status422UnprocessableEntity);
    }
}
