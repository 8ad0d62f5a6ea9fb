/*
 * Answers four HTTP endpoints with XML built from the loaded plant data. Map binds the routes, and
 * the handlers read state.Plant when a request arrives, so they hold no plant data of their own.
 * Connect describes the server and its services, and its auth element tells a client whether
 * signed requests need a code. Login obtains that code from state.Auth, which remembers it for
 * later checks. Configuration and Clients only project lists from the plant data; the download
 * links that Clients writes lead to the "/downloads/" page of WebPages.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Pemu.Sim.Web;

namespace Pemu.Sim.Api;

/// <summary>"/api/connect" (name, login need, version, sites, services, settings), "/api/auth" (login → auth code),
/// "/api/getconfiguration" (display rules) and "/clients?platform=" (client builds).</summary>
internal sealed class ConnectApi(SimState state)
{
    public void Map(WebApplication app)
    {
        app.MapGet("/api/connect", Connect);
        app.MapPost("/api/auth", Login);
        app.MapGet("/api/getconfiguration", Configuration);
        app.MapGet("/clients", Clients);
    }

    private Task Connect(HttpContext ctx)
    {
        var plant = state.Plant;
        var site = SimRequest.Site(ctx);
        // The service list is worked out before the reply is begun. The last argument is the local
        // address on which this connection arrived, or the configured bind address when the
        // connection reports none.
        var services = state.Host.ConnectServices(new ConnectContext(site, SimRequest.HostName(ctx), state.Host.WebPort, state.Host.DataPort, plant),
            ctx.Connection.LocalIpAddress?.ToString() ?? state.Options.Bind.ToString());
        return XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("pemu");
            w.WriteElementString("name", plant.Data.Server.Name);
            w.WriteElementString("auth", state.Auth.Required ? "yes" : "no");
            if (plant.Data.Server.Version is { } version) w.WriteElementString("version", version);
            w.WriteStartElement("sites");
            // The whole list of sites goes out whichever site the request addressed; here only the
            // service list takes the site into account.
            foreach (var s in plant.Data.Sites)
            {
                w.WriteStartElement("site");
                w.WriteAttributeString("url", s.Url);
                w.WriteString(s.Name);
                w.WriteEndElement();
            }
            w.WriteEndElement();
            foreach (var service in services)
            {
                w.WriteStartElement("service");
                w.WriteAttributeString("name", service.Name);
                // These attributes join "name" on the same element, so a service must not bring
                // one of that name or repeat one: XML allows an attribute once per element.
                foreach (var (name, value) in service.Attributes) w.WriteAttributeString(name, value);
                w.WriteEndElement();
            }
            foreach (var (name, value) in plant.Data.Server.Settings)
            {
                w.WriteStartElement("setting");
                w.WriteAttributeString("name", name);
                w.WriteString(value);
                w.WriteEndElement();
            }
            w.WriteEndElement();
        });
    }

    private async Task Login(HttpContext ctx)
    {
        // ReadFormAsync throws when the content type is not a form, so this test turns that case
        // into a 400 with a hint.
        if (!ctx.Request.HasFormContentType)
        {
            await XmlReply.ErrorAsync(ctx, "Post the form fields 'username' and 'password'.", StatusCodes.Status400BadRequest);
            return;
        }
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string user = form["username"].ToString();
        string? code = state.Auth.Login(user, form["password"].ToString());
        // Null comes back only when credentials are configured and do not match; without them any
        // input, even empty fields, gets a code.
        if (code is null)
        {
            state.Log.Warning($"Login refused for user '{user}'.");
            // A refusal has the same root element as a success and passes no error status, so the
            // client must look at the child: "error" here, "authcode" below.
            await XmlReply.WriteAsync(ctx, w =>
            {
                w.WriteStartElement("auth");
                w.WriteElementString("error", "Invalid user name or password");
                w.WriteEndElement();
            });
            return;
        }
        state.Log.Info($"Login of user '{user}'.");
        await XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("auth");
            w.WriteElementString("authcode", code);
            w.WriteEndElement();
        });
    }

    private Task Configuration(HttpContext ctx) => XmlReply.WriteAsync(ctx, w =>
    {
        w.WriteStartElement("configuration");
        w.WriteStartElement("properties");
        foreach (var rule in state.Plant.Data.DisplayRules)
        {
            w.WriteStartElement("property");
            w.WriteAttributeString("id", rule.Id.ToString(CultureInfo.InvariantCulture));
            w.WriteAttributeString("type", rule.Type);
            w.WriteAttributeString("name", rule.Name);
            // COMP rules carry a function and never a display element, so colours or a ring set on
            // one are ignored. Function must be set for this type.
            if (rule.Type == "COMP") w.WriteAttributeString("function", rule.Function!);
            else if (rule.Zero is not null || rule.One is not null || rule.Ring is not null)
            {
                w.WriteStartElement("display");
                // One given colour is enough to write both, with the default filling the gap: Zero
                // "#000000" and One null give zero="#000000" one="#1AE61A". A rule with only a
                // ring gets no colours element.
                if (rule.Zero is not null || rule.One is not null)
                    XmlReply.Empty(w, "colours", ("zero", rule.Zero ?? "#E61A1A"), ("one", rule.One ?? "#1AE61A"));
                if (rule.Ring is int ring) XmlReply.Empty(w, "vering", ("with", ring.ToString(CultureInfo.InvariantCulture)));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        }
        w.WriteEndElement();
        w.WriteEndElement();
    });

    private Task Clients(HttpContext ctx)
    {
        string? platform = ctx.Request.Query["platform"];
        if (string.IsNullOrEmpty(platform))
            return XmlReply.ErrorAsync(ctx, "Give the platform as ?platform=.", StatusCodes.Status400BadRequest);
        string? client = ctx.Request.Query["client"];
        // The platform matches in any case, the client name exactly, and an absent or empty client
        // means no filter. The query runs lazily while the reply is written; no match yields an
        // empty clients element, not an error.
        var builds = state.Plant.Data.Clients.Where(c => string.Equals(c.Platform, platform, StringComparison.OrdinalIgnoreCase)
            && (string.IsNullOrEmpty(client) || c.Client == client));
        return XmlReply.WriteAsync(ctx, w =>
        {
            w.WriteStartElement("clients");
            foreach (var b in builds)
            {
                w.WriteStartElement("client");
                w.WriteAttributeString("build", b.Build.ToString(CultureInfo.InvariantCulture));
                // Escaping keeps characters such as spaces legal in the URL: "a b.zip" becomes
                // "a%20b.zip".
                w.WriteString(SimRequest.Root(ctx) + "/downloads/" + Uri.EscapeDataString(b.File));
                w.WriteEndElement();
            }
            w.WriteEndElement();
        });
    }
}
