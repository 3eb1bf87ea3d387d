// The interop test server: one connector (TCP clients, heartbeat 1 s, route dictionary and schemas on)
// with the handlers in app/servers/connector/handler/entryHandler.js. Configuration and ports: runconfig.js.
'use strict';
/**
 * Calls prepare before createApp, because the app reads its configuration from the base folder
 * that prepare returns. No layout is passed, so prepare falls back to its single connector. The
 * connector options apply only in processes of that server type, and other processes skip the
 * ready line.
 */
const path = require('path');
const prepare = require('../runconfig');
require('reflect-metadata');
const { pinus } = require('pinus');

const schema = {
  'connector.entryHandler.proto': {
    'required sInt32 n': 1,
    'optional string text': 2,
    'repeated uInt32 nums': 3,
  },
};
/**
 * Handler names get the route prefix, so 'echo' becomes 'connector.entryHandler.echo', while the
 * two push routes go in as they are. A reply's nums is field 4, but a request's is field 3.
 */
const { base, env } = prepare(__dirname, {
  'dictionary.json': ['onPush', 'onNote'].concat(['echo', 'fail', 'pushMe', 'note', 'kickMe', 'proto'].map(h => 'connector.entryHandler.' + h)),
  'clientProtos.json': schema,
  'serverProtos.json': {
    'connector.entryHandler.proto': {
      'required sInt32 n': 1,
      'optional string text': 2,
      'message Item': { 'required uInt32 id': 1, 'optional double half': 2 },
      'repeated Item items': 3,
      'repeated uInt32 nums': 4,
    },
  },
});

const app = pinus.createApp({ base });
app.set('name', 'gamehall-pomelo-test');
app.configure(env, 'connector', () => {
  app.set('connectorConfig', {
    connector: pinus.connectors.hybridconnector,
    heartbeat: Number(process.env.POMELO_HEARTBEAT || 1),
    useDict: true,
    useProtobuf: true,
  });
});
app.start(() => {
  if (app.getServerType() === 'connector') console.log('pomelo connector ready on 127.0.0.1:' + app.getCurServer().clientPort);
});
process.on('uncaughtException', err => console.error('uncaught', err));
