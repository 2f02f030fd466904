// Offers "tavrelo: check --watch" (and cover) as tasks whose output the problem matcher turns into problems.
const vscode = require('vscode');

function makeTask(definition, scope) {
  const settings = vscode.workspace.getConfiguration('tavrelo');
  // An empty books array counts as unset and falls back to the setting; if that is empty too, no
  // book is passed.
  const books = definition.books && definition.books.length ? definition.books : settings.get('books', []);
  // Only an explicit false turns watching off, so a definition that omits watch still gets
  // --watch.
  const watch = definition.watch !== false;
  const args = [definition.command, '--package', settings.get('package', 'package')];
  if (watch) {
    args.push('--watch');
  }
  // With books ["a", "b"], check is passed both and cover only "a".
  args.push(...(definition.command === 'cover' ? books.slice(0, 1) : books));
  const execution = new vscode.ProcessExecution(settings.get('path', 'tavrelo'), args);
  const name = `${definition.command}${watch ? ' --watch' : ''}`;
  const task = new vscode.Task(definition, scope || vscode.TaskScope.Workspace, name, 'tavrelo', execution,
    watch ? ['$tavrelo-watch'] : ['$tavrelo']);
  task.isBackground = watch;
  return task;
}

function activate(context) {
  context.subscriptions.push(vscode.tasks.registerTaskProvider('tavrelo', {
    provideTasks: () => [
      makeTask({ type: 'tavrelo', command: 'check', watch: true }),
      makeTask({ type: 'tavrelo', command: 'check', watch: false }),
      makeTask({ type: 'tavrelo', command: 'cover', watch: true }),
    ],
    // The task's own definition object is passed on, since VS Code expects a resolved task to keep
    // it; without a command the task stays unresolved.
    resolveTask: (task) => (task.definition.command ? makeTask(task.definition, task.scope) : undefined),
  }));
}

function deactivate() {}

module.exports = { activate, deactivate };
