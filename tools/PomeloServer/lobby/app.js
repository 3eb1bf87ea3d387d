// The demo's lobby service: chat lines and the count of players online, for the hall's lobby, over the
// Pomelo channel. One connector on 127.0.0.1 (ports and run folder: runconfig.js). scripts/demo.sh starts it.
'use strict';
const prepare = require('../runconfig');
require('reflect-metadata');
const { pinus } = require('pinus');

const routes = ['enter', 'say'].map(h => 'connector.lobbyHandler.' + h).concat(['onChat', 'onOnline']);
const { base, env } = prepare(__dirname, { 'dictionary.json': routes });

const app = pinus.createApp({ base });
app.set('name', 'gamehall-lobby');
app.configure(env, 'connector', () => {
  app.set('connectorConfig', { connector: pinus.connectors.hybridconnector, heartbeat: 10, useDict: true });
});
app.start(() => {
  if (app.getServerType() === 'connector') console.log('pomelo connector ready on 127.0.0.1:' + app.getCurServer().clientPort);
});
process.on('uncaughtException', err => console.error('uncaught', err));
