using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authorization;
using Microsoft.Extensions.DependencyInjection;

namespace ContentServer.Access;

/// <summary>Registers the three credentials' schemes and the policies the route groups name.</summary>
internal static class AccessServices
{
    public static IServiceCollection AddServerAccess(this IServiceCollection services)
    {
        // NOTE: no default scheme: a route without a policy (storage, the login form) reads no credential at all.
        services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, DeviceTokenHandler>(AccessSchemes.DeviceToken, null)
            .AddScheme<AuthenticationSchemeOptions, AdminTokenHandler>(AccessSchemes.AdminToken, null)
            .AddScheme<AuthenticationSchemeOptions, DashboardSessionHandler>(AccessSchemes.DashboardSession, null);
        services.AddAuthorizationBuilder()
            .AddPolicy(AccessSchemes.DevicePolicy, policy => policy.AddAuthenticationSchemes(AccessSchemes.DeviceToken).RequireAuthenticatedUser())
            .AddPolicy(AccessSchemes.AdminPolicy, policy => policy.AddAuthenticationSchemes(AccessSchemes.AdminToken).RequireAuthenticatedUser())

            // The admin token's scheme first: its challenge is the one refusal both schemes answer with.
            .AddPolicy(AccessSchemes.DashboardPolicy, policy => policy.AddAuthenticationSchemes(AccessSchemes.AdminToken, AccessSchemes.DashboardSession).RequireAuthenticatedUser());
        return services;
    }
}
