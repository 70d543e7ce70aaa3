using Quillon.Server;
using Quillon.Server.GameServer;

if (args.Contains(LedgerCommand.Flag))
    return await LedgerCommand.RunAsync([.. args.Where(a => a != LedgerCommand.Flag)], Console.Out);
await ServerHost.RunAsync(args);
return 0;
