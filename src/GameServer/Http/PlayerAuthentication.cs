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
        try
        {
            await next(context);
        }
        catch (PlayerGoneException) when (!context.Response.HasStarted)
        {
            // Erased while believed (here or on another instance): the game registers anew on 401.
            tokens.Forget(token!);
            await ErrorResponses.Write(context, StatusCodes.Status401Unauthorized);
        }
    }
}

/// <summary>The signed-in player's account was found erased in the middle of the request; answered 401.</summary>
internal sealed class PlayerGoneException() : Exception("The player's account no longer exists.")
{
    public static T Check<T>(T? value) where T : struct => value ?? throw new PlayerGoneException();

    public static T Check<T>(T? value) where T : class => value ?? throw new PlayerGoneException();

    public static WriteOutcome Check(WriteOutcome outcome) =>
        outcome == WriteOutcome.NoSuchUser ? throw new PlayerGoneException() : outcome;
}
