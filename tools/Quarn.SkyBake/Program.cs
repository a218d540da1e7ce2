/*
 * Passes the arguments and console streams on and returns the command's result as exit status.
 */
using Quarn.SkyBake;

return SkyBakeCommand.Run(args, Console.Out, Console.Error);
