/*
 * Hands the arguments and console writers to Launcher.Run, whose result becomes the process's exit
 * code.
 */
using Frostline.App;

return Launcher.Run(args, Console.Out, Console.Error);
