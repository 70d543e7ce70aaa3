using Microsoft.Extensions.Options;

namespace Quillon.Server.Ads;

/// <summary>Registers and maps the ads service at /ads/v1/ on the same host.</summary>
public static class AdsSetup
{
    /// <summary>The key of the clock the service times its videos with (the host's clock; tests give their own).</summary>
    public const string Clock = "ads";

    public static void AddAds(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<AdsOptions>().Bind(builder.Configuration.GetSection(AdsOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<AdsOptions>, AdsOptionsValidation>();
        services.AddKeyedSingleton(Clock, (sp, _) => sp.GetRequiredService<TimeProvider>());
        services.AddSingleton<AdSigner>();
        services.AddSingleton<AdGrants>();
        services.AddSingleton<AdsEndpoints>();
    }

    public static void MapAds(this WebApplication app) => app.Services.GetRequiredService<AdsEndpoints>().Map(app);
}
