/*
 * Adds no settings of its own to the base scheme options.
 */
using Microsoft.AspNetCore.Authentication;

namespace Quillon.Server.Common.Sessions;

public sealed class SessionAuthenticationOptions : AuthenticationSchemeOptions;
