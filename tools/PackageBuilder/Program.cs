/*
 * Passes arguments and console writers to BuilderCommands.Run, whose result becomes the exit code.
 */
using PackageBuilder;

return BuilderCommands.Run(args, Console.Out, Console.Error);
