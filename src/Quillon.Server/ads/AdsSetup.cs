using Microsoft.Extensions.Options;

namespace Quillon.Server.Ads;

/// <summary>Registers and maps the ads service at /ads/v1/ on the same host.</summary>
public static class AdsSetup
{
    public static void AddAds(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<AdsOptions>().Bind(builder.Configuration.GetSection(AdsOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<AdsOptions>, AdsOptionsValidation>();
        services.AddSingleton<AdSigner>();
        services.AddSingleton<AdGrants>();
        services.AddSingleton<AdsEndpoints>();
    }

    public static void MapAds(this WebApplication app) => app.Services.GetRequiredService<AdsEndpoints>().Map(app);
}
