/*
 * Runs one command when its flag is among the arguments, the first match below winning, and
 * otherwise serves until the host stops.
 */
using Quillon.Server;

if (args.Contains(VerifyMatchCommand.Flag))
    return VerifyMatchCommand.Run(args, Console.Out);
if (args.Contains(LedgerCommand.Flag))
    return await LedgerCommand.RunAsync([.. args.Where(a => a != LedgerCommand.Flag)], Console.Out);
if (args.Contains(EntriesCommand.Flag))
    return await EntriesCommand.RunAsync([.. args.Where(a => a != EntriesCommand.Flag)], Console.Out);
await ServerHost.RunAsync(args);
return 0;
