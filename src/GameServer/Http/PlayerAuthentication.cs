using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Uwolnij.GameServer.Security;
using Uwolnij.GameServer.Storage;

namespace Uwolnij.GameServer.Http;

/// <summary>The signed-in player of the current request; endpoints take it as a parameter.</summary>
internal sealed record Player(long Id, string Name)
{
    public static ValueTask<Player?> BindAsync(HttpContext context) => ValueTask.FromResult(context.Features.Get<Player>());
}

/// <summary>Marks endpoints that need a valid bearer token.</summary>
internal sealed class RequiresPlayer
{
    public static readonly RequiresPlayer Instance = new();
}

internal static class PlayerEndpointExtensions
{
    public static TBuilder RequirePlayer<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        builder.WithMetadata(RequiresPlayer.Instance);
}

/// <summary>Checks the bearer token of endpoints marked <see cref="RequiresPlayer"/>, before anything is bound or read.</summary>
internal sealed class PlayerAuthentication(RequestDelegate next)
{
    public async Task InvokeAsync(HttpContext context, AccessTokens tokens)
    {
        if (context.GetEndpoint()?.Metadata.GetMetadata<RequiresPlayer>() is null)
        {
            await next(context);
            return;
        }

        var token = AccessTokens.FromHeader(context.Request.Headers.Authorization);
        UserAccount? user = token is null ? null : await tokens.FindUserAsync(token, context.RequestAborted);
        if (user is null)
        {
            await ErrorResponses.Write(context, StatusCodes.Status401Unauthorized);
            return;
        }

        context.Features.Set(new Player(user.Id, user.Name));
        await next(context);
    }
}
