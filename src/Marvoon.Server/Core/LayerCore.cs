using System.Text.Json.Nodes;
using Marvoon.Server.Socket;

namespace Marvoon.Server.Core;

/// <summary>"profile_rule" and "profile_setup": the section of the player's layer of a configuration group.</summary>
public sealed class LayerCore(LayerBook layers)
{
    public const int MaxGroupLength = 64;

    public Reply Rule(Session session, JsonObject p)
    {
        if (Params.Text(p, "group", MaxGroupLength) is not { } group) return Reply.Refuse(ErrorCodes.BadRequest, "rule needs a group text");
        // The group is echoed: it is the only way the client tells the answers of its groups apart.
        var fields = new JsonObject { ["group"] = group };
        var layer = group == LayerBook.RedPaperGroup ? null : layers.Choose(group, session.AccountId!.Value);
        if (layer is null)
        {
            fields["rule_config"] = new JsonObject();
            fields["rule_result"] = new JsonObject();
            return Reply.Ok(fields);
        }
        return Reply.Ok(fields)
            .WithRaw("rule_config", "{" + JsonValue.Create(layer.Name).ToJsonString() + ":" + layers.SectionJson(group, layer) + "}")
            .WithRaw("rule_result", "{" + JsonValue.Create(layer.Name).ToJsonString() + ":true}");
    }

    public Reply Setup(Session session)
    {
        var layer = layers.Choose(LayerBook.RedPaperGroup, session.AccountId!.Value);
        var reply = Reply.Ok();
        return layer is null ? reply : reply.WithRaw("redenvelope_setting", layers.SectionJson(LayerBook.RedPaperGroup, layer));
    }
}
