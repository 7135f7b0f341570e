/*
 * Turns the text of an SDK account event into a typed record, which LoginProcedure.OnSDKCallback
 * then routes by its method value. FromJson parses the text into a JSON object and fills the
 * fields through Text, Int, Long and Bool, which accept some mismatched kinds, such as a number
 * sent as a string. ToString gives a one-line summary that passes the token and session key
 * through Mask.
 */
using System.Text.Json.Nodes;

namespace Client;

/// <summary>One client-SDK account event, filled from its JSON text by field name.</summary>
public sealed class LoginReturn
{
    public string? method;
    /// <summary>
    /// 0 also results from a missing or unreadable value, so the two cases look alike here.
    /// </summary>
    public int code;
    public string? user_id;
    public string? email;
    public string? id_token;
    public string? message;

    /// <summary>0 is a guest (visitor) account, any other value an account login.</summary>
    public int login_type;

    public string? vyid;
    public string? session_key;
    public long expire_on;
    public int status;
    public bool needLogOut;
    public string? currentVyid;
    public string? toVyid;
    public string? sns_platform;
    public List<Dictionary<string, object?>>? socialdetail;

    /// <summary>Fills a record from an event text; keys that are missing or of another kind keep their defaults.
    /// Throws <see cref="FormatException"/> when the text is not a JSON object.</summary>
    public static LoginReturn FromJson(string json)
    {
        JsonObject o;
        try
        {
            // Valid JSON such as null or [1] is no object, so the cast gives null and the throw
            // runs.
            o = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("An SDK event must be a JSON object.");
        }
        catch (System.Text.Json.JsonException e)
        {
            // OnSDKCallback catches only FormatException, so a parse error has to be converted to
            // be logged and dropped there.
            throw new FormatException("An SDK event is not valid JSON: " + e.Message, e);
        }
        var r = new LoginReturn
        {
            method = Text(o, "method"),
            code = Int(o, "code"),
            user_id = Text(o, "user_id"),
            email = Text(o, "email"),
            id_token = Text(o, "id_token"),
            message = Text(o, "message"),
            login_type = Int(o, "login_type"),
            vyid = Text(o, "vyid"),
            session_key = Text(o, "session_key"),
            expire_on = Long(o, "expire_on"),
            status = Int(o, "status"),
            needLogOut = Bool(o, "needLogOut"),
            currentVyid = Text(o, "currentVyid"),
            toVyid = Text(o, "toVyid"),
            sns_platform = Text(o, "sns_platform"),
        };
        if (o["socialdetail"] is JsonArray list)
        {
            // Stays null unless the key holds an array; an array without objects gives an empty
            // list.
            r.socialdetail = [];
            foreach (var item in list)
            {
                if (item is not JsonObject entry)
                    continue;
                var map = new Dictionary<string, object?>();
                // Strings are stored without quotes, nested objects or arrays as JSON text, and a
                // JSON null as null.
                foreach (var (key, value) in entry)
                    map[key] = value is JsonValue v ? v.GetValue<object>()?.ToString() : value?.ToJsonString();
                r.socialdetail.Add(map);
            }
        }
        return r;
    }

    // The two secrets are never written in clear.
    public override string ToString() => string.Format(
        "method:{0} code:{1} vyid:{2} user_id: {3} id_token:{4} session_key:{5} status:{6} login_type: {7} needLogOut:{8} currentVyid:{9} toVyid:{10}",
        method, code, vyid, user_id, Mask(id_token), Mask(session_key), status, login_type, needLogOut, currentVyid, toVyid);

    /// <summary>
    /// A five-character secret shows as ***(5), so a log still tells present from absent.
    /// </summary>
    internal static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? string.Empty : "***(" + secret.Length + ")";

    /// <summary>
    /// A number or boolean becomes its JSON text, so 12 gives "12"; objects, arrays and null give
    /// null.
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : o[key] is JsonValue n ? n.ToJsonString() : null;

    /// <summary>
    /// Tries an integer, then a numeric string, then a double cut toward zero: 7, "7" and 7.9 all
    /// give 7.
    /// </summary>
    private static int Int(JsonObject o, string key) => o[key] is JsonValue v
        ? v.TryGetValue<int>(out var i) ? i : v.TryGetValue<string>(out var s) && int.TryParse(s, out var p) ? p : v.TryGetValue<double>(out var d) ? (int)d : 0
        : 0;

    /// <summary>
    /// Unlike Int, a fraction such as 7.9 gives 0.
    /// </summary>
    private static long Long(JsonObject o, string key) => o[key] is JsonValue v
        ? v.TryGetValue<long>(out var l) ? l : v.TryGetValue<string>(out var s) && long.TryParse(s, out var p) ? p : 0
        : 0;

    /// <summary>
    /// Accepts true or the string "true"; the number 1 counts as false.
    /// </summary>
    private static bool Bool(JsonObject o, string key) => o[key] is JsonValue v
        && (v.TryGetValue<bool>(out var b) ? b : v.TryGetValue<string>(out var s) && bool.TryParse(s, out var p) && p);
}
